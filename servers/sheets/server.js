// The sheet web app the game's content sheet puller asks (a stand-in of our own): one deployment, whose address
// /macros/s/<deployment>/exec answers, for ?r=N, the titles of the sample sheets under samples/ as a JSON array,
// and for ?v=N&s=TITLE the text of the sheet of that title. Only the titles samples/sheets.json lists are served;
// a title never names a file. Nothing of a request is logged. Only the built-in fs and path modules are used.
'use strict';
const fs = require('fs');
const path = require('path');

function answer(res, status, body, type = 'text/plain; charset=utf-8') {
  res.writeHead(status, { 'Content-Type': type, 'Cache-Control': 'no-store' });
  res.end(body);
}

// A request handler; `deployment` is the one deployment id it answers under (a value or a function giving it).
function middleware(options = {}) {
  const dir = path.resolve(options.samples || path.join(__dirname, 'samples'));
  const deployment = () => String((typeof options.deployment === 'function' ? options.deployment() : options.deployment) || 'tessera-local-sheets');
  const index = JSON.parse(fs.readFileSync(path.join(dir, 'sheets.json'), 'utf8'));
  const files = new Map(index.map((e) => [e.title, path.join(dir, path.basename(e.file))]));
  return (req, res) => {
    const url = new URL(req.url, 'http://localhost');
    const m = /^\/macros\/s\/([^/]+)\/exec$/.exec(url.pathname);
    if (!m) return answer(res, 404, 'not found\n');
    if (req.method !== 'GET') {
      res.setHeader('Allow', 'GET');
      return answer(res, 405, 'GET only\n');
    }
    let id;
    try { id = decodeURIComponent(m[1]); } catch { return answer(res, 404, 'no such deployment\n'); }
    if (id !== deployment()) return answer(res, 404, 'no such deployment\n');
    const title = url.searchParams.get('s');
    if (title === null) {
      if (!url.searchParams.has('r')) return answer(res, 400, 'r is needed\n');
      return answer(res, 200, JSON.stringify(index.map((e) => e.title)), 'application/json');
    }
    if (!url.searchParams.has('v')) return answer(res, 400, 'v is needed\n');
    const file = files.get(title);
    if (!file) return answer(res, 404, 'no such sheet\n');
    fs.readFile(file, 'utf8', (err, text) => (err ? answer(res, 500, 'sheet unreadable\n') : answer(res, 200, text)));
  };
}

module.exports = { middleware };
