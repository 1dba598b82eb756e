#!/usr/bin/env node
// Runs the content server on loopback.
//   node servers/content/cli.js [--port N] [--root DIR]
// The port also comes from TESSERA_CONTENT_PORT (default 0: any free port), the root from TESSERA_CONTENT_ROOT.
// Prints "content server listening on http://127.0.0.1:PORT root DIR" once it answers.
'use strict';
const { start } = require('./server');

const args = process.argv.slice(2);
const opt = (name) => { const i = args.indexOf(name); return i >= 0 ? args[i + 1] : undefined; };
const port = Number(opt('--port') ?? process.env.TESSERA_CONTENT_PORT ?? 0);
if (!Number.isInteger(port) || port < 0 || port > 65535) { console.error('bad port'); process.exit(2); }

start({ port, root: opt('--root') }).then(({ url, server }) => {
  console.log(`content server listening on ${url} root ${require('path').resolve(opt('--root') || process.env.TESSERA_CONTENT_ROOT || require('path').join(__dirname, '..', '..', 'content'))}`);
  const stop = () => server.close(() => process.exit(0));
  process.on('SIGTERM', stop);
  process.on('SIGINT', stop);
  // When the parent (a test run) goes away, stdin closes: stop with it.
  if (args.includes('--exit-with-stdin')) { process.stdin.resume(); process.stdin.on('end', stop); }
}, (e) => { console.error(e.message); process.exit(1); });
