// Settings of the small local peers (the analytics collector, the recommendation model endpoint): the shipped
// defaults in settings.json, each overridable from the environment variable named here.
'use strict';
const fs = require('fs');
const path = require('path');

const defaults = JSON.parse(fs.readFileSync(path.join(__dirname, 'settings.json'), 'utf8'));
const env = {
  host: 'TESSERA_SERVER_HOST', masterKey: 'TESSERA_PARSE_MASTER_KEY',
  collectorPort: 'TESSERA_COLLECTOR_PORT', collectorAppKey: 'TESSERA_COLLECTOR_APP_KEY',
  modelPort: 'TESSERA_MODEL_PORT', modelAccessKey: 'TESSERA_RECOMMENDATION_ACCESS_KEY',
  modelSecretKey: 'TESSERA_RECOMMENDATION_SECRET_KEY', modelScores: 'TESSERA_MODEL_SCORES',
};

const settings = {};
for (const [key, name] of Object.entries(env)) {
  const value = process.env[name] ?? defaults[key];
  settings[key] = typeof defaults[key] === 'number' ? Number(value) : value;
}
settings.dataFolder = process.env.TESSERA_SERVER_DATA || path.join(__dirname, '.data');

// Whether a request carries the master key (compared in constant time).
settings.isMaster = (req) => {
  const given = Buffer.from(String(req.headers['x-master-key'] || ''));
  const key = Buffer.from(String(settings.masterKey));
  return given.length === key.length && require('crypto').timingSafeEqual(given, key);
};

module.exports = settings;
