// The game's cloud functions.
const crypto = require('crypto');

// ---- limits of what a client may send ----
const MAX_PROFILE_BYTES = 512 * 1024;
const MAX_LOG_BYTES = 64 * 1024;
const MAX_ID = 128;
const SOCIAL_SESSION_HOURS = 24;

const { ensureSchemas, SUBMISSIONS, SUBMISSION_FIELDS } = require('./schema');
const { recordProof } = require('./params');
const { findCopy, saveCopy } = require('./saves');
const { refreshCard } = require('./social');

// The largest updateIndex a save may carry: far inside the safe integers, so that the index a save stores
// (one more) and every later save's index stay exact. Near 2^53 the next index is no longer a safe integer,
// and the copy could never be written again.
const MAX_UPDATE_INDEX = 2 ** 52;

// Every function is defined through here: a failure is logged by its name and code only. Its parameters
// (social tokens, profiles) never reach the log; Parse Server's own logging of them is off (index.js).
function define(name, handler) {
  Parse.Cloud.define(name, async (req) => {
    try {
      return await handler(req);
    } catch (e) {
      const known = e instanceof Parse.Error;
      const code = known ? e.code : (e && e.name) || 'error';
      if (req.log && typeof req.log.error === 'function') req.log.error(`cloud function ${name} failed (${code})`);
      // Our own errors carry fixed texts; anything else (a database error, say) may quote the input, so it
      // leaves as a plain failure and its text goes nowhere.
      if (known) throw e;
      throw new Parse.Error(Parse.Error.SCRIPT_FAILED, 'internal error');
    }
  });
}

// ---- checks of the parameters ----
function fail(code, message) { throw new Parse.Error(code, message); }

function text(value, name, max, optional = false) {
  if (value === undefined || value === null || value === '') {
    if (optional) return '';
    fail(Parse.Error.INVALID_VALUE, `${name} is missing`);
  }
  if (typeof value !== 'string') fail(Parse.Error.INVALID_VALUE, `${name} must be text`);
  if (Buffer.byteLength(value, 'utf8') > max) fail(Parse.Error.INVALID_VALUE, `${name} is too long`);
  return value;
}

function wholeNumber(value, name, max = Number.MAX_SAFE_INTEGER) {
  if (typeof value !== 'number' || !Number.isSafeInteger(value) || value < 0 || value > max) fail(Parse.Error.INVALID_VALUE, `${name} must be a whole number up to ${max}`);
  return value;
}

function requireUser(req) {
  if (!req.user) fail(Parse.Error.INVALID_SESSION_TOKEN, 'log in first');
}

const sha256 = (s) => crypto.createHash('sha256').update(s, 'utf8').digest('hex');

// The owner of the cloud copy: the social id when the request proves it, else the logged-in user.
async function ownerKey(req) {
  const p = req.params || {};
  const socialId = text(p.socialId, 'socialId', MAX_ID, true);
  if (!socialId) return 'user:' + req.user.id;
  const token = text(p.socialToken, 'socialToken', 256);
  const q = new Parse.Query('SocialSession');
  q.equalTo('tokenHash', sha256(token));
  q.equalTo('socialId', socialId);
  q.greaterThan('expiresAt', new Date());
  if (!(await q.first({ useMasterKey: true }))) fail(Parse.Error.OPERATION_FORBIDDEN, 'social login not accepted');
  return 'social:' + socialId;
}

function describe(copy, withData) {
  if (!copy) return { found: false };
  const answer = {
    found: true,
    deviceId: copy.deviceId,
    updateIndex: copy.updateIndex,
    updatedAt: copy.updatedAt ? copy.updatedAt.toISOString() : null,
  };
  if (withData) answer.data = copy.data;
  return answer;
}

// The counters a login or save brings, checked before anything is written; null when there are none.
function actionLog(req, kind) {
  const data = text(req.params.log_action_2_raw, 'log_action_2_raw', MAX_LOG_BYTES, true);
  return data ? { kind, data, deviceId: text(req.params.deviceId, 'deviceId', MAX_ID, true) } : null;
}

async function keepLog(req, key, log) {
  if (!log) return;
  const o = new Parse.Object('ActionLog');
  o.set({ key, kind: log.kind, deviceId: log.deviceId, data: log.data, user: req.user });
  await o.save(null, { useMasterKey: true });
}

// ---- functions ----

// Server time as 100-ns ticks since 0001-01-01 (the game's tick unit), and as Unix milliseconds.
define('GetTimeServer', () => {
  const ms = Date.now();
  const ticks = (BigInt(ms) * 10000n + 621355968000000000n).toString();
  return { ticks, unixMs: ms };
});

// The backend login of an install (guest, or with a social session): keeps the counters it brings and
// answers the cloud copy of the owner, so that the game can tell whether it conflicts with its own.
define('LoginUser', async (req) => {
  requireUser(req);
  await ensureSchemas();
  text(req.params.deviceId, 'deviceId', MAX_ID);
  const log = actionLog(req, 'login');
  const key = await ownerKey(req);
  // what this login proved, for the ranking and challenge functions (none for a guest login)
  await recordProof(req.user, key.startsWith('social:') ? key.slice('social:'.length) : '');
  await keepLog(req, key, log);
  return describe(await findCopy(key), true);
});

// The cloud copy of the profile of the owner.
define('LoadUserData', async (req) => {
  requireUser(req);
  await ensureSchemas();
  return describe(await findCopy(await ownerKey(req)), true);
});

// Stores the profile as the owner's cloud copy. Refused, with the cloud copy's version, when that copy was
// written from another save line (device id) or is newer than the one this save started from; every
// parameter, the counters too, is checked before anything is written.
define('SaveUserData', async (req) => {
  requireUser(req);
  await ensureSchemas();
  const p = req.params;
  const data = text(p.data, 'data', MAX_PROFILE_BYTES);
  let parsed;
  try { parsed = JSON.parse(data); } catch (e) { parsed = null; }
  if (!parsed || typeof parsed !== 'object' || Array.isArray(parsed)) fail(Parse.Error.INVALID_JSON, 'data must be a JSON object');
  const deviceId = text(p.deviceId, 'deviceId', MAX_ID);
  const updateIndex = wholeNumber(p.updateIndex, 'updateIndex', MAX_UPDATE_INDEX);
  const log = actionLog(req, 'sync');
  const key = await ownerKey(req);

  // the copy and its counters in one transaction, one save of the owner at a time (saves.js)
  const r = await saveCopy({ key, deviceId, updateIndex, data, userId: req.user.id, log });
  if (r.saved) await refreshCard(key, data);
  return r.saved ? { saved: true, updateIndex: r.updateIndex } : { saved: false, conflict: describe(r.copy, false) };
});

// The social network's stand-in issues a session the backend accepts for that social id (master key only:
// the token proves the social login, so no client may make one).
define('IssueSocialSession', async (req) => {
  if (!req.master) fail(Parse.Error.OPERATION_FORBIDDEN, 'master key required');
  await ensureSchemas();
  const socialId = text(req.params.socialId, 'socialId', MAX_ID);
  const token = crypto.randomBytes(32).toString('hex');
  const expiresAt = new Date(Date.now() + SOCIAL_SESSION_HOURS * 3600 * 1000);
  const s = new Parse.Object('SocialSession');
  s.set({ socialId, tokenHash: sha256(token), expiresAt });
  await s.save(null, { useMasterKey: true });
  return { token, expiresAt: expiresAt.toISOString() };
});

// Feedback and song requests: new objects of known text fields within their caps, nothing more. The class
// permissions (schema.js) are in place before the first one is kept, so none can be read back by a client.
for (const name of Object.keys(SUBMISSIONS)) {
  Parse.Cloud.beforeSave(name, async (req) => {
    await ensureSchemas();
    if (req.master) return;
    if (req.original) fail(Parse.Error.OPERATION_FORBIDDEN, 'submissions cannot be changed');
    const o = req.object;
    for (const key of Object.keys(o.attributes)) {
      if (key === 'ACL' || key === 'createdAt' || key === 'updatedAt' || key === 'objectId') continue;
      if (!(key in SUBMISSION_FIELDS)) fail(Parse.Error.INVALID_VALUE, `${key} is not a field of ${name}`);
      text(o.get(key), key, SUBMISSION_FIELDS[key], true);
    }
    text(o.get('message'), 'message', SUBMISSION_FIELDS.message);
    // nobody but the master key reads them
    o.setACL(new Parse.ACL());
  });
}

// the challenge standing and the weekly song chart, defined through the same logging
require('./ranking')(define);
require('./chart')(define);
// the friend, global and song rankings, and the challenge mode
require('./social')(define);
require('./challenge')(define);
