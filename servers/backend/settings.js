// Server settings: the shipped defaults in ../settings.json, each overridable from the environment.
const fs = require('fs');
const path = require('path');

const defaults = JSON.parse(fs.readFileSync(path.join(__dirname, '..', 'settings.json'), 'utf8'));
const env = {
  host: 'TESSERA_SERVER_HOST', port: 'TESSERA_SERVER_PORT', pgPort: 'TESSERA_PG_PORT',
  appId: 'TESSERA_PARSE_APP_ID', masterKey: 'TESSERA_PARSE_MASTER_KEY', restKey: 'TESSERA_PARSE_REST_KEY',
  databaseName: 'TESSERA_DB_NAME', databaseUser: 'TESSERA_DB_USER', databasePassword: 'TESSERA_DB_PASSWORD',
  chartClock: 'TESSERA_CHART_CLOCK',
  socialTesters: 'TESSERA_SOCIAL_TESTERS', shareFault: 'TESSERA_SHARE_FAULT', shareStallSeconds: 'TESSERA_SHARE_STALL_SECONDS',
  sheetDeployment: 'TESSERA_SHEET_DEPLOYMENT',
};

const settings = {};
for (const [key, name] of Object.entries(env)) {
  const value = process.env[name] ?? defaults[key];
  settings[key] = typeof defaults[key] === 'number' ? Number(value) : value;
}
settings.logsFolder = process.env.TESSERA_SERVER_LOGS || path.join(process.env.TESSERA_SERVER_DATA || path.join(__dirname, '..', '.data'), 'logs');
settings.contentRoot = process.env.TESSERA_CONTENT_ROOT || path.join(__dirname, '..', '..', 'content');
settings.databaseURI = process.env.TESSERA_DATABASE_URI ||
  `postgres://${encodeURIComponent(settings.databaseUser)}:${encodeURIComponent(settings.databasePassword)}@127.0.0.1:${settings.pgPort}/${settings.databaseName}`;

module.exports = settings;
