// The local analytics collector: the maker's collector as the game's own analytics client meets it.
//   GET /collector/i?<query>       a request line; stored when its app_key is the configured one
//   GET /collector/at/<id>?app_key=...  an attribution hit, the same way
//   GET /collector/_stored         (master key) the stored lines, oldest first, as a JSON array
//   DELETE /collector/_stored      (master key) forgets them
//   POST /collector/_control       (master key) {"fail503": N, "stallNext": N}: the next N requests answered 503,
//                                  or left unanswered until the client gives up
//   GET /health
// A stored line keeps the query exactly as it arrived, with its arrival time, one JSON object a line in
// <server data>/collector/requests.jsonl. A missing or wrong key, or a line over 64 KiB, is answered 400 and
// nothing is stored. The log names requests by their outcome only, never by what they carry.
// Only the built-in http, fs, path and url modules are used.
'use strict';
const http = require('http');
const fs = require('fs');
const path = require('path');
const crypto = require('crypto');
const settings = require('../peer-settings');

const MAX_LINE = 64 * 1024;
const folder = path.join(settings.dataFolder, 'collector');
const file = path.join(folder, 'requests.jsonl');
const switches = {
  fail503: Number(process.env.TESSERA_COLLECTOR_FAIL_503 || 0),
  stallNext: Number(process.env.TESSERA_COLLECTOR_STALL || 0),
};
const stalled = new Set();

function keyMatches(given) {
  const a = Buffer.from(String(given || ''));
  const b = Buffer.from(String(settings.collectorAppKey));
  return a.length === b.length && crypto.timingSafeEqual(a, b);
}

function appKeyOf(query) {
  for (const part of query.split('&')) {
    const eq = part.indexOf('=');
    if (eq > 0 && part.slice(0, eq) === 'app_key') {
      try { return decodeURIComponent(part.slice(eq + 1).replace(/\+/g, ' ')); } catch { return null; }
    }
  }
  return null;
}

function answer(res, status, body, type = 'text/plain; charset=utf-8') {
  res.writeHead(status, { 'Content-Type': type, 'Content-Length': Buffer.byteLength(body) });
  res.end(body);
}

function store(line) {
  fs.mkdirSync(folder, { recursive: true });
  fs.appendFileSync(file, JSON.stringify({ at: new Date().toISOString(), line }) + '\n');
}

function stored() {
  if (!fs.existsSync(file)) return [];
  return fs.readFileSync(file, 'utf8').split('\n').filter((l) => l.length > 0).map((l) => JSON.parse(l));
}

function readBody(req, done) {
  let size = 0;
  const chunks = [];
  req.on('data', (c) => { size += c.length; if (size <= MAX_LINE) chunks.push(c); });
  req.on('end', () => done(size > MAX_LINE ? null : Buffer.concat(chunks).toString('utf8')));
}

function handle(req, res) {
  const url = req.url || '/';
  const q = url.indexOf('?');
  const pathname = q < 0 ? url : url.slice(0, q);
  const query = q < 0 ? '' : url.slice(q + 1);

  if (pathname === '/health') return answer(res, 200, '{"ok":true}', 'application/json');
  if (pathname === '/collector/_stored' || pathname === '/collector/_control') {
    if (!settings.isMaster(req)) return answer(res, 403, 'master key needed');
    if (pathname === '/collector/_stored' && req.method === 'GET') return answer(res, 200, JSON.stringify(stored()), 'application/json');
    if (pathname === '/collector/_stored' && req.method === 'DELETE') { fs.rmSync(file, { force: true }); return answer(res, 200, 'forgotten'); }
    if (pathname === '/collector/_control' && req.method === 'POST') {
      return readBody(req, (body) => {
        let asked;
        try { asked = JSON.parse(body || '{}'); } catch { return answer(res, 400, 'not JSON'); }
        for (const k of ['fail503', 'stallNext']) if (Number.isInteger(asked[k]) && asked[k] >= 0) switches[k] = asked[k];
        if (asked.release === true) { for (const r of stalled) answer(r, 503, 'released'); stalled.clear(); }
        answer(res, 200, JSON.stringify(switches), 'application/json');
      });
    }
    return answer(res, 405, 'method not allowed');
  }
  if (req.method !== 'GET') return answer(res, 405, 'method not allowed');
  let line;
  if (pathname === '/collector/i') line = query;
  else if (pathname.startsWith('/collector/at/')) line = url.slice('/collector/'.length);
  else return answer(res, 404, 'not found');

  if (switches.stallNext > 0) { switches.stallNext--; stalled.add(res); res.on('close', () => stalled.delete(res)); return; }
  if (switches.fail503 > 0) { switches.fail503--; return answer(res, 503, 'unavailable'); }
  if (Buffer.byteLength(line) > MAX_LINE) return answer(res, 400, 'line too long');
  if (!keyMatches(appKeyOf(query))) return answer(res, 400, 'missing or wrong app key');
  try { store(line); } catch (e) { console.error(`collector: a line was not stored (${e.code || e.name})`); return answer(res, 500, 'not stored'); }
  return answer(res, 200, 'ok');
}

function start(port = settings.collectorPort, host = settings.host) {
  // a request line beyond 64 KiB must still reach the check, which answers it 400
  const server = http.createServer({ maxHeaderSize: 256 * 1024 }, handle);
  server.listen(port, host, () => console.log(`collector listening on http://${host}:${port}/collector`));
  return server;
}

if (require.main === module) start();
module.exports = { start };
