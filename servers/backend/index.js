// The local backend: Parse Server with the game's cloud code on PostgreSQL, and the content server,
// bound to loopback only.
const express = require('express');
const path = require('path');
const { ParseServer } = require('parse-server');
const settings = require('./settings');

async function main() {
  const app = express();
  const base = `http://${settings.host}:${settings.port}`;
  const parse = new ParseServer({
    databaseURI: settings.databaseURI,
    cloud: path.join(__dirname, 'cloud', 'main.js'),
    appId: settings.appId,
    masterKey: settings.masterKey,
    restAPIKey: settings.restKey,
    masterKeyIps: ['127.0.0.1', '::1'],
    serverURL: `${base}/parse`,
    allowClientClassCreation: false,
    enableAnonymousUsers: true,
    logLevel: process.env.TESSERA_PARSE_LOG || 'warn',
    logsFolder: settings.logsFolder,
  });
  await parse.start();
  app.use('/parse', parse.app);

  // The content the game downloads, when the content server module is present.
  try {
    const content = require('../content/server.js');
    if (typeof content.middleware === 'function') app.use('/content', content.middleware({ root: settings.contentRoot }));
  } catch (e) {
    if (e.code !== 'MODULE_NOT_FOUND') throw e;
  }

  app.get('/health', (_req, res) => res.json({ ok: true }));
  app.listen(settings.port, settings.host, () => console.log(`backend listening on ${base}`));
}

main().catch((e) => { console.error(e); process.exit(1); });
