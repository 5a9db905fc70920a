// A bounded loopback load run: opens <count> official socket.io clients, signs each in as a
// guest, keeps them idle for <hold> seconds (pings keep flowing), then times <trips> sequential
// req->res round trips ("userProfile") and "hb" round trips on one of them. Prints JSON lines.
// usage: node load-client.js <base url> <key> <iv> <count> <hold seconds> <trips>
'use strict';
const crypto = require('crypto');
const { io } = require('socket.io-client');

const [baseUrl, key, iv, countText, holdText, tripsText] = process.argv.slice(2);
const count = Math.min(parseInt(countText || '1000', 10), 5000);
const holdSeconds = Math.min(parseFloat(holdText || '10'), 120);
const trips = Math.min(parseInt(tripsText || '1000', 10), 100000);
/**
 * The key is read as ASCII, one byte per character, so a 16-character key selects aes-128-cbc.
 */
const algorithm = `aes-${key.length * 8}-cbc`;
const encrypt = (t) => { const c = crypto.createCipheriv(algorithm, Buffer.from(key, 'ascii'), Buffer.from(iv, 'ascii'));
  return Buffer.concat([c.update(t, 'utf8'), c.final()]).toString('base64'); };
const decrypt = (b) => { const d = crypto.createDecipheriv(algorithm, Buffer.from(key, 'ascii'), Buffer.from(iv, 'ascii'));
  return JSON.parse(Buffer.concat([d.update(Buffer.from(b, 'base64')), d.final()]).toString('utf8')); };
const report = (step, fields) => console.log(JSON.stringify({ step, ...fields }));
const sleep = (ms) => new Promise((r) => setTimeout(r, ms));
/**
 * Allows 120 seconds beyond the hold for sign-in and round trips: a 10 second hold stops the run
 * at 130.
 */
const hardStop = setTimeout(() => { report('error', { message: 'run exceeded its time bound' }); process.exit(1); },
  (holdSeconds + 120) * 1000);

/**
 * Resolves with a socket only once its login reply has arrived, leaving userId on it for the later
 * requests.
 */
function open(i) {
  return new Promise((resolve, reject) => {
    const s = io(baseUrl, { transports: ['websocket'], reconnection: false, timeout: 20000, forceNew: true });
    s.once('connect_error', reject);
    // Stays attached after login, and hands each decrypted reply to whichever waiter the timing
    // loop has set.
    s.on('res', (p) => {
      const e = decrypt(p.data);
      if (e.en === 'GAME_LOGIN') { s.userId = e.data._id; resolve(s); }
      if (s.waiter) s.waiter(e);
    });
    // Process id plus index gives each client of a run its own DeviceId.
    s.on('connect', () => s.emit('req', { data: encrypt(JSON.stringify({ en: 'GAME_LOGIN',
      data: { un: 'guest', ue: 'EN', ult: 'guest', det: 'android', DeviceId: `load-${process.pid}-${i}`,
        SerialNumber: 'x', av: '1.0', iv: '1.0', firebaseTokenId: '' } })) }));
  });
}

/**
 * Takes the value at floor(n * p), capped at the last index: of 1000 sorted samples, p99 is index
 * 990.
 */
const percentile = (sorted, p) => sorted[Math.min(sorted.length - 1, Math.floor(sorted.length * p))];
/**
 * Sorts a copy with a numeric comparator, as the default sort compares numbers as text.
 */
const summary = (ms) => { const s = [...ms].sort((a, b) => a - b);
  return { n: s.length, median_ms: +percentile(s, 0.5).toFixed(3), p99_ms: +percentile(s, 0.99).toFixed(3) }; };

(async () => {
  const sockets = [];
  const t0 = process.hrtime.bigint();
  // Signs in 50 at a time, each batch waiting for the one before; 120 clients go as 50, 50 and 20.
  // One failed connection rejects the batch and ends the run.
  for (let i = 0; i < count; i += 50) {
    sockets.push(...await Promise.all(Array.from({ length: Math.min(50, count - i) }, (_, k) => open(i + k))));
  }
  report('signed-in', { sockets: sockets.length, seconds: Number(process.hrtime.bigint() - t0) / 1e9 });
  await sleep(holdSeconds * 1000);
  // Reconnection is off, so a socket dropped during the hold stays out of this count.
  report('held', { connected: sockets.filter((s) => s.connected).length, seconds: holdSeconds });

  const s = sockets[0];
  const reqTimes = [];
  for (let i = 0; i < trips; i++) {
    // The measured time includes encrypting the request and decrypting the reply.
    const start = process.hrtime.bigint();
    await new Promise((resolve) => {
      // Set before the emit and cleared on a match. Replies are matched by name alone, so only one
      // request may be in flight.
      s.waiter = (e) => { if (e.en === 'userProfile') { s.waiter = null; resolve(); } };
      s.emit('req', { data: encrypt(JSON.stringify({ en: 'userProfile', data: { userId: s.userId } })) });
    });
    reqTimes.push(Number(process.hrtime.bigint() - start) / 1e6);
  }
  report('req-res', summary(reqTimes));

  const hbTimes = [];
  for (let i = 0; i < trips; i++) {
    const start = process.hrtime.bigint();
    // No encryption here, so these times show the bare event round trip.
    await new Promise((resolve) => { s.once('hb', resolve); s.emit('hb', {}); });
    hbTimes.push(Number(process.hrtime.bigint() - start) / 1e6);
  }
  report('hb', summary(hbTimes));

  sockets.forEach((x) => x.disconnect());
  clearTimeout(hardStop);
  report('done', {});
  process.exit(0);
})().catch((e) => { report('error', { message: String(e && e.message || e) }); process.exit(1); });
