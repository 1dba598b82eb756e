// The local backend: Parse Server with the game's cloud code on PostgreSQL, and the content server,
// bound to loopback only.
const express = require('express');
const path = require('path');
const { ParseServer } = require('parse-server');
const settings = require('./settings');

// The levels more talkative than "info" log each request's body, parameters and all: held at "info".
function logLevel(asked) {
  const level = (asked || 'warn').toLowerCase();
  if (['error', 'warn', 'info'].includes(level)) return level;
  console.warn(`log level "${level}" would log request parameters; using "info"`);
  return 'info';
}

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
    routeAllowList: require('./cloud/schema').CLIENT_ROUTES,
    enableAnonymousUsers: true,
    // a user's proven social id (cloud/params.js) is read by the cloud code only, like the e-mail address
    protectedFields: { _User: { '*': ['email', 'socialId'] } },
    logLevel: logLevel(process.env.TESSERA_PARSE_LOG),
    logsFolder: settings.logsFolder,
    // Parse Server writes a cloud call's whole input to its log (social tokens, profiles): never.
    verbose: false,
    logLevels: {
      cloudFunctionSuccess: 'silent',
      cloudFunctionError: 'silent',
      triggerAfter: 'silent',
      triggerBeforeSuccess: 'silent',
      triggerBeforeError: 'silent',
    },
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

  // the social network's peer (its sessions are issued in this process) and the share-image server
  app.use('/social', require('../social/server').middleware({ sessions: require('./social-sessions'), publicBase: `${base}/social` }));
  // the sheet web app of the developer panel's content sheet puller
  app.use('/sheets', require('../sheets/server').middleware({ deployment: () => settings.sheetDeployment }));
  app.use('/shareResult', require('./share').middleware({ base: () => base, fault: () => settings.shareFault, stallSeconds: () => settings.shareStallSeconds }));

  app.get('/health', (_req, res) => res.json({ ok: true }));
  app.listen(settings.port, settings.host, () => {
    console.log(`backend listening on ${base}`);
    // the classes' permissions are set before any client gets in; a failure shows in the log and is
    // tried again by the first cloud call
    require('./cloud/schema').ensureSchemas().catch((e) => console.error(`class permissions not set (${e.code || e.name})`));
  });
}

main().catch((e) => { console.error(e); process.exit(1); });
