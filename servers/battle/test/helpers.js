// Test helpers: battle processes in this Node process over the configured Redis (each test run under a key
// prefix of its own), and protocol bots that speak to them.
const crypto = require('crypto');
const Redis = require('ioredis');
const { io: connect } = require('socket.io-client');
const settings = require('../settings');
const protocol = require('../protocol');
const { start } = require('../index');

const s = settings.load();
const proto = protocol.load(s.protoFile);
const CODES = [201, 202, 203, 204, 205, 206, 207, 208, 209, 210, 211];

function prefix() { return 'battle-test-' + crypto.randomBytes(4).toString('hex') + ':'; }

/** A battle process on a free port with quick timings; options override settings. */
function server(options = {}) {
  return start({ battlePort: 0, battleLegacyPort: -1, autoStartSeconds: 1, readyWaitSeconds: 3, battleMaxSeconds: 8, livenessSeconds: 1, ...options });
}

/** A battle process of its own (node index.js) on a free port; resolves to { port, close() }. */
function child(env = {}) {
  const { spawn } = require('child_process');
  const path = require('path');
  const c = spawn(process.execPath, [path.join(__dirname, '..', 'index.js'), '--port', '0', '--legacy-port', '-1'],
    { env: { ...process.env, ...env }, stdio: ['ignore', 'pipe', 'inherit'] });
  return new Promise((resolve, reject) => {
    let out = '';
    c.stdout.on('data', (d) => {
      out += d;
      const m = /on port (\d+)/.exec(out);
      if (m) resolve({ port: Number(m[1]), close: () => new Promise((r) => { c.once('exit', r); c.kill('SIGTERM'); }) });
    });
    c.once('exit', (code) => reject(new Error('battle process ended: ' + code + ' ' + out)));
  });
}

function redis() { return new Redis({ host: '127.0.0.1', port: s.redisPort }); }

async function until(what, fn, ms = 8000) {
  const end = Date.now() + ms;
  for (;;) {
    const v = await fn();
    if (v) return v;
    if (Date.now() > end) throw new Error('waited ' + ms + ' ms for ' + what);
    await new Promise((r) => setTimeout(r, 20));
  }
}

/** A client that speaks the room protocol; events are kept in arrival order. */
async function bot(port, name = 'bot') {
  const socket = connect(`http://127.0.0.1:${port}/gameserver`, { path: '/socket.io/', transports: ['websocket'], reconnection: false, timeout: 5000 });
  const events = [];
  for (const code of CODES) socket.on(String(code), (buf) => events.push({ code, msg: proto.decodeEmit(buf)[protocol.AnnouncementField[code]] }));
  let disconnected = null;
  socket.on('disconnect', (reason) => { disconnected = reason; });
  await new Promise((resolve, reject) => { socket.once('connect', resolve); socket.once('connect_error', reject); });
  const b = {
    socket, events, name,
    get disconnected() { return disconnected; },
    async raw(...args) { return proto.decodeResponse(await socket.timeout(5000).emitWithAck('request', ...args)); },
    request(rq) { return b.raw(proto.encodeRequest(rq)); },
    async login(extra = {}) {
      const r = await b.request({ type: 10, rq_login: { user_id: 'u-' + name, user_name: name, level: 3, crown: 4, win: 1, lose: 2, is_vip: 1, elo: 1000, country: 'VN', ...extra } });
      b.sid = r.rs_login && r.rs_login.sid;
      return r;
    },
    event(code, pred = () => true) { return until(`event ${code} at ${name}`, () => events.find((e) => e.code === code && pred(e.msg))?.msg); },
    count(code) { return events.filter((e) => e.code === code).length; },
    close() { socket.disconnect(); },
  };
  return b;
}

module.exports = { s, proto, server, child, bot, redis, prefix, until, CODES };
