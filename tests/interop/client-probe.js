// Drives the official socket.io client against a Vellora server and prints what happened as
// JSON lines ({"step": ..., ...}) for the test that started it.
// usage: node client-probe.js <base url> <cipher key> <cipher iv> <device id> [hold ms]
// After the login it stays connected for <hold ms> and three server pings (they must keep it alive) before leaving.
'use strict';
const crypto = require('crypto');
const { io } = require('socket.io-client');

const [baseUrl, key, iv, deviceId, holdText] = process.argv.slice(2);
const holdMs = Math.min(parseInt(holdText || '0', 10), 5000);
if (!baseUrl || !key || !iv || !deviceId) {
  console.error('usage: node client-probe.js <base url> <key> <iv> <device id>');
  process.exit(2);
}
const algorithm = `aes-${key.length * 8}-cbc`;
const encrypt = (text) => {
  const c = crypto.createCipheriv(algorithm, Buffer.from(key, 'ascii'), Buffer.from(iv, 'ascii'));
  return Buffer.concat([c.update(text, 'utf8'), c.final()]).toString('base64');
};
const decrypt = (b64) => {
  const d = crypto.createDecipheriv(algorithm, Buffer.from(key, 'ascii'), Buffer.from(iv, 'ascii'));
  return Buffer.concat([d.update(Buffer.from(b64, 'base64')), d.final()]).toString('utf8');
};
const report = (step, fields) => console.log(JSON.stringify({ step, ...fields }));
const fail = (why) => { report('error', { message: String(why) }); process.exit(1); };

const socket = io(baseUrl, { transports: ['websocket'], reconnection: false, timeout: 5000 });
const timer = setTimeout(() => fail('timed out'), 10000);
const seen = new Set();

socket.on('connect', () => {
  report('connected', { id: socket.id });
  socket.emit('hb', {});
});
socket.on('connect_error', (e) => fail('connect_error: ' + e.message));
let pings = 0;
socket.io.on('ping', () => { pings++; });
socket.on('disconnect', (reason) => { if (reason !== 'io client disconnect') fail('disconnected: ' + reason); });
socket.on('hb', (body) => {
  report('hb', { body });
  const envelope = { en: 'GAME_LOGIN', data: {
    un: 'guest', ue: 'EN', ult: 'guest', det: 'android', DeviceId: deviceId, SerialNumber: deviceId,
    av: '1.0', iv: '1.0', firebaseTokenId: '' } };
  socket.emit('req', { data: encrypt(JSON.stringify(envelope)) });
});
socket.on('res', (payload) => {
  let envelope;
  try { envelope = JSON.parse(decrypt(payload.data)); } catch (e) { fail('undecipherable res: ' + e.message); }
  report('res', { en: envelope.en, status: envelope.status || '', data: envelope.data });
  seen.add(envelope.en);
  if (seen.has('GAME_LOGIN') && seen.has('tableList') && !seen.has('done')) {
    seen.add('done');
    // Held for at least <hold ms> and until three server pings came: a loaded machine may read them late.
    const started = Date.now();
    const wait = setInterval(() => {
      if (Date.now() - started < holdMs || pings < 3) return;
      clearInterval(wait);
      clearTimeout(timer);
      report('held', { connected: socket.connected, pings });
      socket.disconnect();
      report('done', {});
      process.exit(0);
    }, 10);
  }
});
