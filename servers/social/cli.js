#!/usr/bin/env node
// Runs the social network's peer alone on loopback (the backend mounts the same peer at /social).
//   node servers/social/cli.js [--port N] [--exit-with-stdin]
// The port also comes from TESSERA_SOCIAL_PORT (default 0: any free port). Its sessions are issued by the running
// backend (servers/backend/settings.js says where), with the master key of the servers' settings, which never
// leaves this side. Prints "social peer listening on http://127.0.0.1:PORT" once it answers.
'use strict';
const crypto = require('crypto');
const settings = require('../backend/settings');
const { start } = require('./server');

const args = process.argv.slice(2);
const opt = (name) => { const i = args.indexOf(name); return i >= 0 ? args[i + 1] : undefined; };
const port = Number(opt('--port') ?? process.env.TESSERA_SOCIAL_PORT ?? 0);
if (!Number.isInteger(port) || port < 0 || port > 65535) { console.error('bad port'); process.exit(2); }

const parse = `http://${settings.host}:${settings.port}/parse`;
const headers = { 'X-Parse-Application-Id': settings.appId, 'X-Parse-Master-Key': settings.masterKey, 'Content-Type': 'application/json' };
async function call(method, path, body) {
  const r = await fetch(`${parse}/${path}`, { method, headers, body: body === undefined ? undefined : JSON.stringify(body) });
  if (!r.ok) throw Object.assign(new Error('backend refused'), { code: r.status });
  return r.json();
}
const sha256 = (s) => crypto.createHash('sha256').update(s, 'utf8').digest('hex');

// The same sessions as the backend's own peer, over its REST interface.
const sessions = {
  issue: async (socialId) => (await call('POST', 'functions/IssueSocialSession', { socialId })).result,
  async verify(token, graceMs = 0) {
    const where = { tokenHash: sha256(token), expiresAt: { $gt: { __type: 'Date', iso: new Date(Date.now() - graceMs).toISOString() } } };
    const [s] = (await call('GET', `classes/SocialSession?limit=1&where=${encodeURIComponent(JSON.stringify(where))}`)).results;
    return s ? { socialId: s.socialId, id: s.objectId } : null;
  },
  revoke: (id) => call('DELETE', `classes/SocialSession/${encodeURIComponent(id)}`),
};

start({ port, sessions }).then(({ url, server }) => {
  console.log(`social peer listening on ${url}`);
  const stop = () => server.close(() => process.exit(0));
  process.on('SIGTERM', stop);
  process.on('SIGINT', stop);
  if (args.includes('--exit-with-stdin')) { process.stdin.resume(); process.stdin.on('end', stop); }
}, (e) => { console.error(e.message); process.exit(1); });
