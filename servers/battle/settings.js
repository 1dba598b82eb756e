// Battle server settings: ports from ../settings.json, the room rules below; each overridable from the environment.
const fs = require('fs');
const path = require('path');

const shared = JSON.parse(fs.readFileSync(path.join(__dirname, '..', 'settings.json'), 'utf8'));

const defaults = {
  host: shared.host,
  battlePort: shared.battlePort,
  battleLegacyPort: shared.battleLegacyPort,
  redisPort: shared.redisPort,
  // a frame over this many bytes closes its connection
  maxHttpBufferSize: 64 * 1024,
  // every login answers SERVER_MAINTAIN (-120)
  maintenance: false,
  // seconds a room with two players waits before it starts by itself
  autoStartSeconds: 10,
  // a battle ends after this long even when players are still in
  battleMaxSeconds: 300,
  // seconds the room waits for every player's ready before it starts with those ready
  readyWaitSeconds: 20,
  // progress whose score grows faster than this is refused
  maxScorePerSecond: 2000,
  maxNameLength: 32,
  maxUserIdLength: 64,
  maxRoomNameLength: 32,
  maxChatLength: 200,
  // a process whose liveness key is older than this counts as gone, with its players
  livenessSeconds: 3,
  // tests: the older mode stops answering Ping
  legacyPingSilent: false,
  // tests: seconds a custom-room join waits before its reply goes out (the game's join time-out)
  joinStallSeconds: 0,
  // tests: the song ids rooms pick from, comma-separated (empty: every song of the catalogue)
  songs: '',
  // Redis keys start with this; processes that share rooms share it
  prefix: 'battle:',
};

const env = {
  host: 'TESSERA_BATTLE_HOST', battlePort: 'TESSERA_BATTLE_PORT', battleLegacyPort: 'TESSERA_BATTLE_LEGACY_PORT',
  redisPort: 'TESSERA_REDIS_PORT', maxHttpBufferSize: 'TESSERA_BATTLE_MAX_FRAME', maintenance: 'TESSERA_BATTLE_MAINTENANCE',
  autoStartSeconds: 'TESSERA_BATTLE_AUTO_START', battleMaxSeconds: 'TESSERA_BATTLE_MAX_SECONDS',
  readyWaitSeconds: 'TESSERA_BATTLE_READY_WAIT', maxScorePerSecond: 'TESSERA_BATTLE_MAX_SCORE_PER_SECOND',
  livenessSeconds: 'TESSERA_BATTLE_LIVENESS', legacyPingSilent: 'TESSERA_BATTLE_LEGACY_PING_SILENT',
  joinStallSeconds: 'TESSERA_BATTLE_JOIN_STALL', songs: 'TESSERA_BATTLE_SONGS',
  prefix: 'TESSERA_BATTLE_PREFIX',
};

function load(source = process.env) {
  const s = {};
  for (const [key, value] of Object.entries(defaults)) {
    const raw = env[key] ? source[env[key]] : undefined;
    if (raw === undefined || raw === '') { s[key] = value; continue; }
    if (typeof value === 'number') s[key] = Number(raw);
    else if (typeof value === 'boolean') s[key] = ['1', 'true', 'yes', 'on'].includes(String(raw).toLowerCase());
    else s[key] = raw;
  }
  s.dataFolder = source.TESSERA_SERVER_DATA || path.join(__dirname, '..', '.data');
  s.protoFile = path.join(__dirname, '..', '..', 'src', 'Game.Services', 'onlineprotocol', 'bri_km_transfer.proto');
  return s;
}

module.exports = { load, defaults };
