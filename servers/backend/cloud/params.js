// What the ranking, push and challenge functions share: checks of their parameters (each refusal with a fixed
// text, so no input ever travels back or into a log), the player a call stands for, one-at-a-time sections and the
// challenge weeks.
const crypto = require('crypto');
const settings = require('../settings');

const MAX_ID_CHARS = 128;
const MAX_NAME_CHARS = 64;
const INT32_MAX = 2147483647;

function fail(code, message) { throw new Parse.Error(code, message); }
const invalid = (message) => fail(Parse.Error.INVALID_VALUE, message);

function requireUser(req) {
  if (!req.user) fail(Parse.Error.INVALID_SESSION_TOKEN, 'log in first');
}

const absent = (v) => v === undefined || v === null || v === '';
const chars = (s) => [...s].length;

// A social id or device id: text of 1 to 128 characters, or '' when optional and absent.
function id(value, name, optional = false) {
  if (absent(value)) {
    if (optional) return '';
    invalid(`${name} is missing`);
  }
  if (typeof value !== 'string' || chars(value) > MAX_ID_CHARS || /[\u0000-\u001f]/.test(value)) invalid(`${name} must be an id of at most ${MAX_ID_CHARS} characters`);
  return value;
}

// A display name of at most 64 characters; '' when absent.
function name(value, field) {
  if (absent(value)) return '';
  if (typeof value !== 'string' || chars(value) > MAX_NAME_CHARS) invalid(`${field} must be a text of at most ${MAX_NAME_CHARS} characters`);
  return value;
}

// A whole number from min to max (32-bit unless told otherwise).
function whole(value, field, min = 0, max = INT32_MAX) {
  if (typeof value !== 'number' || !Number.isInteger(value) || value < min || value > max) invalid(`${field} must be a whole number from ${min} to ${max}`);
  return value;
}

function optionalWhole(value, field, fallback, min = 0, max = INT32_MAX) {
  return value === undefined || value === null ? fallback : whole(value, field, min, max);
}

const CHALLENGES = ['beginner', 'skilled', 'master'];

function challenge(value, field = 'challengeType') {
  if (typeof value !== 'string' || !CHALLENGES.includes(value)) invalid(`${field} must be beginner, skilled or master`);
  return value;
}

// A list of 1 to 3 challenge names, each once.
function challenges(value) {
  if (!Array.isArray(value) || value.length < 1 || value.length > CHALLENGES.length) invalid('challengeTypes must list 1 to 3 challenge names');
  const list = value.map((v) => challenge(v, 'challengeTypes'));
  if (new Set(list).size !== list.length) invalid('challengeTypes must list 1 to 3 challenge names');
  return list;
}

// The social id this user last proved with a social session at "LoginUser"; '' for a guest. Read fresh, with the
// master key: a cached user may be older than the last login.
async function provenSocialId(req) {
  const user = await new Parse.Query(Parse.User).get(req.user.id, { useMasterKey: true });
  const s = user.get('socialId');
  return typeof s === 'string' ? s : '';
}

// "LoginUser" records which social id the session proved (none for a guest login); only this code writes it.
async function recordProof(user, socialId) {
  const u = await new Parse.Query(Parse.User).get(user.id, { useMasterKey: true });
  if ((u.get('socialId') || '') === socialId) return;
  if (socialId) u.set('socialId', socialId); else u.unset('socialId');
  await u.save(null, { useMasterKey: true });
}

// The player a call names through `value` ("facebook_id", "user_id"): the proven social id when it names that
// one, the backend user when it names none. Any other id is refused and nothing is done.
async function owner(req, value, field) {
  const claimed = id(value, field, true);
  if (!claimed) return { key: 'user:' + req.user.id, socialId: '' };
  if (claimed !== (await provenSocialId(req))) fail(Parse.Error.OPERATION_FORBIDDEN, `${field} is not the logged-in player's`);
  return { key: 'social:' + claimed, socialId: claimed };
}

// One section at a time per key within this process (a read-then-write of one player's row).
const held = new Map();
async function oneAtATime(key, work) {
  const before = held.get(key) || Promise.resolve();
  let release;
  const mine = new Promise((r) => { release = r; });
  const chain = before.then(() => mine);
  held.set(key, chain);
  await before;
  try { return await work(); } finally {
    release();
    if (held.get(key) === chain) held.delete(key);
  }
}

// Opaque handles of push identities: the same identity gives the same handle, and no handle gives the identity.
function handle(kind, value) {
  if (!value) return '';
  return 'h' + crypto.createHmac('sha256', settings.masterKey).update(`${kind}:${value}`).digest('hex').slice(0, 31);
}

// Challenge weeks start on Monday 00:00 UTC and are named by that day ("yyyy-MM-dd").
const DAY_MS = 24 * 3600 * 1000;
function weekStart(time = new Date()) {
  const day = Date.UTC(time.getUTCFullYear(), time.getUTCMonth(), time.getUTCDate());
  return new Date(day - ((new Date(day).getUTCDay() + 6) % 7) * DAY_MS);
}
const dayText = (d) => d.toISOString().slice(0, 10);
const weekName = (time = new Date()) => dayText(weekStart(time));
const lastWeekName = (time = new Date()) => dayText(new Date(weekStart(time).getTime() - 7 * DAY_MS));

// The picture address of a social id at the social peer.
function pictureOf(socialId) {
  return `http://${settings.host}:${settings.port}/social/picture/${encodeURIComponent(socialId)}/picture?type=normal`;
}

module.exports = {
  fail, invalid, requireUser, id, name, whole, optionalWhole, challenge, challenges, provenSocialId, recordProof, owner,
  oneAtATime, handle, weekStart, weekName, lastWeekName, dayText, pictureOf, CHALLENGES, MAX_ID_CHARS, INT32_MAX, DAY_MS,
};
