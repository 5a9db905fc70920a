// Connects the official socket.io client to a server, then reports how the connection ends:
// {"step":"connected"} once joined, {"step":"disconnect","reason":...} when it ends, and whether
// the client would come back by itself ("transport close" means it reconnects, "io server
// disconnect" means it stays away).
// usage: node close-probe.js <base url> [malformed frame to send once connected]
'use strict';
const { io } = require('socket.io-client');

const [baseUrl, frame] = process.argv.slice(2);
if (!baseUrl) {
  console.error('usage: node close-probe.js <base url> [frame]');
  process.exit(2);
}
const report = (step, fields) => console.log(JSON.stringify({ step, ...fields }));
const socket = io(baseUrl, { transports: ['websocket'], reconnection: false, timeout: 5000 });
const timer = setTimeout(() => { report('error', { message: 'timed out' }); process.exit(1); }, 15000);
socket.on('connect', () => {
  report('connected', {});
  if (frame) socket.io.engine.transport.ws.send(frame);
});
socket.on('connect_error', (e) => { report('error', { message: 'connect_error: ' + e.message }); process.exit(1); });
socket.on('disconnect', (reason) => {
  clearTimeout(timer);
  report('disconnect', { reason, active: socket.active });
  process.exit(0);
});
