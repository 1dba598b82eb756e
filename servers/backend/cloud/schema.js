// Class-level permissions of the backend: every class this code keeps is closed to clients, Parse's own
// classes are too (bar the guest login), and no client adds a field anywhere.
const HttpController = require('parse/lib/node/RESTController').default;

// Only this code reaches these (with the master key): clients can neither read nor write them.
const LOCKED = { find: {}, count: {}, get: {}, create: {}, update: {}, delete: {}, addField: {}, protectedFields: {} };

const SCHEMAS = {
  // one cloud copy of a profile per owner ("user:<objectId>" for a guest, "social:<id>" for a social login)
  UserData: (s) => s.addString('key').addString('deviceId').addNumber('updateIndex').addString('data').addPointer('user', '_User'),
  // economy counters sent with each login and sync
  ActionLog: (s) => s.addString('key').addString('deviceId').addString('data').addString('kind').addPointer('user', '_User'),
  // social-network sessions the backend accepts (issued by the social network's stand-in)
  SocialSession: (s) => s.addString('socialId').addString('tokenHash').addDate('expiresAt'),
  // the challenge leaderboard's scores, counted by SortGlobally: each player's best per mode
  ChallengeScore: (s) => s.addString('challengeType').addNumber('score').addString('owner').addString('socialId').addString('name'),
  // the rankings (cloud/social.js, cloud/challenge.js): cards made from social cloud copies, song bests,
  // passed-friend pushes sent, challenge weeks' bests and the weekly rewards paid
  PlayerCard: (s) => ['level', 'totalCrown', 'totalStar', 'totalRanking', 'isVip'].reduce((acc, f) => acc.addNumber(f), s.addString('socialId').addString('name').addString('country')).addBoolean('hasPush').addObject('card'),
  SongScore: (s) => s.addString('socialId').addNumber('songId').addNumber('score').addString('name').addNumber('level').addNumber('isVip').addString('country'),
  PushRecord: (s) => s.addString('sender').addString('friend').addString('day'),
  ChallengeWeek: (s) => s.addString('owner').addString('challengeType').addString('week').addNumber('score').addString('socialId').addString('name'),
  ChallengeReward: (s) => s.addString('owner').addString('challengeType').addString('week').addNumber('ruby'),
};

// What players send from the game (feedback and song requests): a client may create one, with these text fields
// up to these sizes in bytes, and nothing else; no client can read, list, change or delete them.
const SUBMISSION_FIELDS = { message: 2000, email: 254, deviceID: 128, deviceModel: 128, deviceName: 128, userID: 128 };
const CREATE_ONLY = { find: {}, count: {}, get: {}, create: { '*': true }, update: {}, delete: {}, addField: {}, protectedFields: {} };
const SUBMISSIONS = {
  UserFeedback: (s) => Object.keys(SUBMISSION_FIELDS).reduce((acc, f) => acc.addString(f), s),
  SongRequest: (s) => Object.keys(SUBMISSION_FIELDS).reduce((acc, f) => acc.addString(f), s),
};

// Parse's own classes: installs, roles, sessions and products are the server's business. The game's logins
// (POST /users) and logouts (POST /logout) reach sessions through the server itself, with the master key.
const SYSTEM_CLASSES = ['_Installation', '_Role', '_Session', '_Product'];

// Users: a guest's login makes its user (anonymous authentication), and that is all a client does with them.
// Finding, reading, changing or deleting users, and adding fields to them, is for the master key.
const USERS = { find: {}, count: {}, get: {}, create: { '*': true }, update: {}, delete: {}, addField: {}, protectedFields: { '*': ['email'] } };

// The only routes a client may take (Parse's routeAllowList, set in index.js; the master key takes any): the
// guest login, logout, the cloud functions and the submissions. Everything else, Parse's routes to its own
// classes among them, is refused before it reaches a class: a logged-in client's POST to sessions, say, would
// otherwise have the server make a session with whatever fields it brings.
const CLIENT_ROUTES = ['users', 'logout', 'functions/[A-Za-z0-9_]+', ...Object.keys(SUBMISSIONS).map((c) => 'classes/' + c)];

// Parse's classes that only the master key reaches in any case.
const MASTER_ONLY = new Set(['_JobStatus', '_PushStatus', '_Hooks', '_GlobalConfig', '_GraphQLConfig', '_JobSchedule', '_Audience', '_Idempotency']);

async function put(name, clp, fields, known) {
  // asked from the list of all classes: a get of a missing class would fill the error log at every fresh start
  if (!known.has(name)) {
    const schema = new Parse.Schema(name);
    if (fields) fields(schema);
    schema.setCLP(clp);
    try { await schema.save(); return; } catch (e) { /* made meanwhile: fall through to the update */ }
  }
  const again = new Parse.Schema(name);
  again.setCLP(clp);
  await again.update();
}

// No client adds a field to any class: the fields the game needs are made here, at start. A class made
// elsewhere by the server's own code keeps its other permissions and loses only that one.
async function closeFieldsEverywhere() {
  for (const c of await Parse.Schema.all()) {
    if (MASTER_ONLY.has(c.className)) continue;
    const clp = c.classLevelPermissions || {};
    if (clp.addField && Object.keys(clp.addField).length === 0) continue;
    const s = new Parse.Schema(c.className);
    s.setCLP({ ...clp, addField: {} });
    await s.update();
  }
}

let ready = null;
function ensureSchemas() {
  // This Parse Server build routes its in-process SDK calls through a router whose route parameters it
  // mis-reads, so every query from here would fail; the SDK's own HTTP controller (loopback) works.
  if (Parse.CoreManager.getRESTController() !== HttpController) Parse.CoreManager.setRESTController(HttpController);
  if (!ready) {
    ready = (async () => {
      const known = new Set((await Parse.Schema.all()).map((c) => c.className));
      for (const [name, fields] of Object.entries(SCHEMAS)) await put(name, LOCKED, fields, known);
      for (const name of SYSTEM_CLASSES) await put(name, LOCKED, null, known);
      await put('_User', USERS, null, known);
      for (const [name, fields] of Object.entries(SUBMISSIONS)) await put(name, CREATE_ONLY, fields, known);
      await closeFieldsEverywhere();
    })().catch((e) => { ready = null; throw e; });
  }
  return ready;
}

module.exports = { ensureSchemas, SCHEMAS, SYSTEM_CLASSES, SUBMISSIONS, SUBMISSION_FIELDS, CLIENT_ROUTES };
