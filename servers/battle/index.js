// The battle server: Socket.IO on /gameserver carrying the room protocol as binary attachments, rooms shared
// with the other processes through Redis. Usage: node index.js [--port N] (0: a free port, printed on start).
const fs = require('fs');
const http = require('http');
const path = require('path');
const crypto = require('crypto');
const Redis = require('ioredis');
const { Server } = require('socket.io');
const { createAdapter } = require('@socket.io/redis-adapter');
const settingsModule = require('./settings');
const protocolModule = require('./protocol');
const { Core, fail } = require('./core');

/**
 * Takes the first column of every row after the header and keeps the positive integers. The empty
 * piece after a final newline becomes 0 and is filtered out. An unreadable file gives [1], while a
 * readable one with no usable id gives an empty list.
 */
function songIds(contentRoot) {
  try {
    const lines = fs.readFileSync(path.join(contentRoot, 'tables', 'song_data.tsv'), 'utf8').split('\n').slice(1);
    return lines.map((l) => Number(l.split('\t')[0])).filter((n) => Number.isInteger(n) && n > 0);
  } catch { return [1]; }
}

/** The ids of a comma-separated setting, or null when it names none. */
function chosenSongs(list) {
  // Number('') is 0, so an unset setting or a stray comma adds nothing: '3, x,,7' gives [3, 7].
  const ids = String(list || '').split(',').map((x) => Number(x.trim())).filter((n) => Number.isInteger(n) && n > 0);
  return ids.length ? ids : null;
}

/** Starts one battle process; resolves to { port, close() }. */
async function start(overrides = {}) {
  // Overrides are spread last, so a port from the command line beats the loaded setting.
  const s = { ...settingsModule.load(), ...overrides };
  const proto = protocolModule.load(s.protoFile);
  const redisOptions = { host: '127.0.0.1', port: s.redisPort, maxRetriesPerRequest: 3, lazyConnect: false };
  const redis = new Redis(redisOptions);
  const pub = new Redis(redisOptions);
  // A Redis connection that has subscribed cannot run ordinary commands, so the adapter's
  // subscriber gets a connection of its own.
  const sub = new Redis(redisOptions);
  const prefix = s.prefix || 'battle:';
  // A pid can repeat after a restart or on another host; the eight random hex digits keep this
  // process's Redis key distinct.
  const proc = `${process.pid}-${crypto.randomBytes(4).toString('hex')}`;

  const httpServer = http.createServer((req, res) => {
    if (req.url === '/health') {
      res.writeHead(200, { 'content-type': 'application/json' });
      // io is declared further down; that works because this handler first runs after listen, when
      // io exists.
      res.end(JSON.stringify({ ok: true, proc, players: io.of('/gameserver').sockets.size }));
      return;
    }
    res.writeHead(404);
    res.end();
  });
  const io = new Server(httpServer, {
    path: '/socket.io/', maxHttpBufferSize: s.maxHttpBufferSize, serveClient: false, cors: { origin: false },
    adapter: createAdapter(pub, sub, { key: prefix + 'io' }),
  });
  const nsp = io.of('/gameserver');

  const core = new Core(redis, s, {
    proc, prefix, songs: chosenSongs(s.songs) || songIds(path.join(__dirname, '..', '..', 'content')),
    notify(players, code, announcement) {
      // Socket.IO puts each socket in a room named after its own id, so emitting to a list of sids
      // reaches those players, through the adapter also on other processes.
      const pb = players.filter((p) => p.mode !== 'legacy').map((p) => p.sid);
      if (pb.length) nsp.to(pb).emit(String(code), proto.encodeEmit(code, announcement));
      const legacy = players.filter((p) => p.mode === 'legacy');
      // Legacy players may be connected to any process, so the announcement goes over Redis and
      // each process picks out the sids it holds. A failed publish is dropped.
      if (legacy.length) redis.publish(prefix + 'legacy', JSON.stringify({ sids: legacy.map((p) => p.sid), code, announcement })).catch(() => {});
    },
  });
  await core.beat();

  const pending = new Set();
  // Holds a promise until it settles so that shutdown can wait for it. The promise made by finally
  // is not handled here, so whatever is passed in needs its own error handling.
  const track = (promise) => { pending.add(promise); promise.finally(() => pending.delete(promise)); return promise; };

  nsp.on('connection', (socket) => {
    // one connection's requests are answered in the order they came: a later report must not overtake
    let queue = Promise.resolve();
    socket.on('request', (...args) => {
      // A client that wants an acknowledgement has its callback as the last argument; popping it
      // leaves the payload at args[0].
      const ack = typeof args[args.length - 1] === 'function' ? args.pop() : null;
      const answer = (reply) => { if (ack) ack(proto.encodeResponse(reply)); };
      const data = args[0];
      if (!Buffer.isBuffer(data)) return answer(fail('the request is not a binary attachment'));
      let rq;
      try { rq = proto.decodeRequest(data); } catch (e) { return answer(fail('not a request: ' + e.message)); }
      // A rejected request is turned into a reply here, so the chain stays resolved and the
      // connection's next request still runs.
      queue = queue.then(() => core.request(socket.id, 'pb', rq).then(answer, (e) => { console.error('request failed:', e.message); answer(fail('server error')); }));
      track(queue);
    });
    socket.on('disconnect', () => { track(core.drop(socket.id).catch((e) => console.error('drop failed:', e.message))); });
  });

  let ticking = false;
  // The beat runs at a third of the liveness period but no faster than every 200 ms: 15 s gives
  // 5000 ms, while 0.3 s would give 100 and is raised to 200.
  const timers = [
    setInterval(() => core.beat().catch(() => {}), Math.max(200, (s.livenessSeconds * 1000) / 3)),
    setInterval(() => {
      // A slow tick skips firings instead of overlapping itself: one that takes 600 ms misses
      // those due 250 and 500 ms after it began.
      if (ticking) return;
      ticking = true;
      core.tick().catch((e) => { if (!closed) console.error('tick failed:', e.message); }).finally(() => { ticking = false; });
    }, 250),
  ];

  // the older Socket.IO 0.9 mode, on its own port, over the same room core
  const legacy = fs.existsSync(path.join(__dirname, 'legacy.js')) && s.battleLegacyPort >= 0
    ? await require('./legacy').start({ settings: s, core, redisOptions, prefix, track })
    : null;

  await new Promise((resolve, reject) => {
    httpServer.once('error', reject);
    httpServer.listen(s.battlePort, s.host, resolve);
  });
  const port = httpServer.address().port;

  let closed = null;
  // The first call starts the shutdown and later calls get the same promise, so the steps run
  // once.
  function close() { return (closed ??= shutdown()); }

  async function shutdown() {
    for (const t of timers) clearInterval(t);
    // players of this process leave their rooms before it goes
    // this process's own connections only: the adapter would end every process's
    nsp.local.disconnectSockets(true);
    if (legacy) await legacy.close();
    // Gives the disconnect events time to fire and add their drops to pending, which the next line
    // copies once.
    await new Promise((r) => setTimeout(r, 50));
    await Promise.allSettled([...pending]);
    // The drops have settled and Redis is still connected; the connections are cut last because
    // the steps above use them.
    await redis.del(prefix + 'proc:' + proc).catch(() => {});
    await new Promise((r) => io.close(() => r()));
    for (const c of [redis, pub, sub]) c.disconnect();
  }
  return { port, legacyPort: legacy ? legacy.port : 0, proc, core, close };
}

module.exports = { start };

if (require.main === module) {
  // The number is a separate argument after the flag, as in --port 0; indexOf gives -1 when the
  // flag is absent.
  const i = process.argv.indexOf('--port');
  const overrides = i > 0 ? { battlePort: Number(process.argv[i + 1]) } : {};
  const j = process.argv.indexOf('--legacy-port');
  if (j > 0) overrides.battleLegacyPort = Number(process.argv[j + 1]);
  start(overrides).then((server) => {
    console.log(`battle server ${server.proc} on port ${server.port}` + (server.legacyPort ? `, 0.9 mode on port ${server.legacyPort}` : ''));
    let closing = false;
    const stop = () => {
      // A repeated signal is ignored while the first close is still running.
      if (closing) return;
      closing = true;
      server.close().finally(() => process.exit(0));
    };
    process.on('SIGTERM', stop);
    process.on('SIGINT', stop);
  }, (e) => { console.error('battle server did not start:', e.message); process.exit(1); });
}
