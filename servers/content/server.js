// The content server: serves a folder (content/ by default) over plain HTTP, GET and HEAD only, with faults that
// tests and development can ask for by path prefix:
//   /_fault/404/<path>                  answers 404
//   /_fault/stall/<path>[?after=N]      sends the headers and N bytes (default 0), then nothing more
//   /_fault/slow/<path>[?rate=B&delay=MS]  sends B bytes per second (default 16384) after MS milliseconds
//   /_fault/truncated/<path>[?bytes=N]  announces the full length, sends N bytes (default half), then hangs up
//   /_stats                             JSON of how many times each path was asked for (fault prefix left out;
//                                       at most MAX_COUNTED_PATHS paths of up to MAX_COUNTED_LENGTH characters,
//                                       the others counted together under OTHER_PATHS)
// Only the built-in http, fs, path and url modules are used.
'use strict';
const http = require('http');
const fs = require('fs');
const path = require('path');

const TYPES = {
  '.json': 'application/json', '.txt': 'text/plain; charset=utf-8', '.tsv': 'text/tab-separated-values; charset=utf-8',
  '.csv': 'text/csv; charset=utf-8', '.png': 'image/png', '.jpg': 'image/jpeg', '.jpeg': 'image/jpeg',
  '.wav': 'audio/wav', '.ogg': 'audio/ogg', '.mp3': 'audio/mpeg', '.mid': 'audio/midi', '.bundle': 'application/octet-stream',
};
const FAULTS = new Set(['404', 'stall', 'slow', 'truncated']);

// The counters stay small whatever paths a client makes up: a bounded number of paths, each of bounded length.
const MAX_COUNTED_PATHS = 4096;
const MAX_COUNTED_LENGTH = 512;
const OTHER_PATHS = '(other paths)';

function count(stats, pathname) {
  const key = pathname.length <= MAX_COUNTED_LENGTH && (stats.has(pathname) || stats.size < MAX_COUNTED_PATHS) ? pathname : OTHER_PATHS;
  stats.set(key, (stats.get(key) || 0) + 1);
}

function defaultRoot() {
  return process.env.TESSERA_CONTENT_ROOT || path.join(__dirname, '..', '..', 'content');
}

// The file a URL path names, or null when it would leave the root (through "..", an encoded separator or a link).
function resolveInside(root, urlPath) {
  let decoded;
  try { decoded = decodeURIComponent(urlPath); } catch { return null; }
  if (decoded.includes('\0') || decoded.includes('\\')) return null;
  const full = path.resolve(root, '.' + path.posix.normalize('/' + decoded));
  if (full !== root && !full.startsWith(root + path.sep)) return null;
  return full;
}

function realInside(root, file) {
  try {
    const real = fs.realpathSync(file);
    const realRoot = fs.realpathSync(root);
    return real === realRoot || real.startsWith(realRoot + path.sep) ? real : null;
  } catch { return null; }
}

// A request handler; `next` (when mounted under another server) gets the requests this one does not answer.
function middleware(options = {}) {
  const root = path.resolve(options.root || defaultRoot());
  const stats = options.stats || new Map();
  const handler = (req, res, next) => {
    const url = new URL(req.url, 'http://localhost');
    let pathname = url.pathname;
    if (pathname === '/_stats') {
      res.writeHead(200, { 'Content-Type': 'application/json' });
      return res.end(JSON.stringify(Object.fromEntries(stats)));
    }
    let fault = null;
    const m = /^\/_fault\/([^/]+)(\/.*)$/.exec(pathname);
    if (m && FAULTS.has(m[1])) { fault = m[1]; pathname = m[2]; }
    if (req.method !== 'GET' && req.method !== 'HEAD') {
      if (next) return next();
      res.writeHead(405, { Allow: 'GET, HEAD' });
      return res.end();
    }
    count(stats, pathname);
    const notFound = () => {
      if (next && !fault) return next();
      res.writeHead(404, { 'Content-Type': 'text/plain' });
      res.end('not found\n');
    };
    if (fault === '404') return notFound();
    const lexical = resolveInside(root, pathname);
    const file = lexical && realInside(root, lexical);
    let st = null;
    if (file) { try { st = fs.statSync(file); } catch { st = null; } }
    if (!st || !st.isFile()) return notFound();

    const headers = {
      'Content-Type': TYPES[path.extname(file).toLowerCase()] || 'application/octet-stream',
      'Content-Length': String(st.size),
      'Cache-Control': 'no-cache',
    };
    if (req.method === 'HEAD') { res.writeHead(200, headers); return res.end(); }
    const data = fs.readFileSync(file);
    const num = (name, dflt) => {
      const v = Number(url.searchParams.get(name));
      return url.searchParams.has(name) && Number.isFinite(v) && v >= 0 ? v : dflt;
    };
    switch (fault) {
      case 'stall': {
        res.writeHead(200, headers);
        res.write(data.subarray(0, Math.min(data.length, num('after', 0))));
        // Hold the connection open until the client gives up.
        const hold = setInterval(() => {}, 60000);
        res.on('close', () => clearInterval(hold));
        return;
      }
      case 'truncated': {
        res.writeHead(200, headers);
        res.write(data.subarray(0, Math.min(data.length, num('bytes', Math.floor(data.length / 2)))), () => req.socket.destroy());
        return;
      }
      case 'slow': {
        const rate = Math.max(1, num('rate', 16384));
        const tick = 50;
        const perTick = Math.max(1, Math.floor(rate * tick / 1000));
        let sent = 0;
        let timer = null;
        const start = setTimeout(() => {
          res.writeHead(200, headers);
          timer = setInterval(() => {
            const chunk = data.subarray(sent, sent + perTick);
            sent += chunk.length;
            if (sent >= data.length) { clearInterval(timer); res.end(chunk); } else res.write(chunk);
          }, tick);
        }, num('delay', 0));
        res.on('close', () => { clearTimeout(start); if (timer) clearInterval(timer); });
        return;
      }
      default:
        res.writeHead(200, headers);
        return res.end(data);
    }
  };
  handler.stats = stats;
  handler.root = root;
  return handler;
}

// A stand-alone server on loopback. `port` 0 picks a free port; the promise gives the server and its address.
function start(options = {}) {
  const handler = middleware(options);
  const server = http.createServer((req, res) => handler(req, res));
  const host = options.host || '127.0.0.1';
  return new Promise((resolve, reject) => {
    server.once('error', reject);
    server.listen(options.port ?? 0, host, () => {
      const { port } = server.address();
      resolve({ server, host, port, url: `http://${host}:${port}`, stats: handler.stats });
    });
  });
}

module.exports = { middleware, start, resolveInside };
