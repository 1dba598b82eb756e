// The challenge mode: each player's best per challenge ("ChallengeScore", one row per player and mode, so that
// "SortGlobally" counts players), the best of each challenge week ("ChallengeWeek", weeks from Monday 00:00 UTC),
// and the weekly rewards, each paid once ("ChallengeReward"). A player is its proven social id when the call names
// it in "facebook_id", else its backend user; the "device_id" it sends keys nothing.
const { ensureSchemas } = require('./schema');
const P = require('./params');

const LEADER_ROWS = 50;
// Diamonds for a place of the week before: first, second and third, fourth to tenth.
function rewardFor(place) {
  if (place === 1) return 100;
  if (place <= 3) return 50;
  if (place <= 10) return 20;
  return 0;
}

const first = (cls, match) => {
  const q = new Parse.Query(cls);
  for (const [k, v] of Object.entries(match)) q.equalTo(k, v);
  return q.first({ useMasterKey: true });
};

// Keeps the higher of the stored and the new score in the row of `match`; the name follows the latest one sent.
async function keepBest(cls, match, score, who, name) {
  const row = (await first(cls, match)) || new Parse.Object(cls);
  row.set(match);
  row.set('score', Math.max(score, row.get('score') || 0));
  row.set('socialId', who.socialId);
  if (name || !row.get('name')) row.set('name', name);
  await row.save(null, { useMasterKey: true });
}

async function placeIn(cls, match, score) {
  const q = new Parse.Query(cls);
  for (const [k, v] of Object.entries(match)) q.equalTo(k, v);
  q.greaterThan('score', score);
  return 1 + (await q.count({ useMasterKey: true }));
}

function leaderRow(r) {
  const row = {};
  if (r.get('name')) row.fbUsername = r.get('name');
  const socialId = r.get('socialId');
  if (socialId) { row.facebook_id = socialId; row.fbAvatar = P.pictureOf(socialId); }
  row.score = String(r.get('score') || 0);
  return row;
}

module.exports = (define) => {
  // {device_id, facebook_id, score, fbUsername, challengeType}: a finished challenge.
  define('AddScore', async (req) => {
    P.requireUser(req);
    await ensureSchemas();
    const p = req.params;
    P.id(p.device_id, 'device_id', true);
    const score = P.whole(p.score, 'score');
    const mode = P.challenge(p.challengeType);
    const name = P.name(p.fbUsername, 'fbUsername');
    const who = await P.owner(req, p.facebook_id, 'facebook_id');
    await P.oneAtATime(`challenge:${who.key}:${mode}`, async () => {
      await keepBest('ChallengeScore', { owner: who.key, challengeType: mode }, score, who, name);
      await keepBest('ChallengeWeek', { owner: who.key, challengeType: mode, week: P.weekName() }, score, who, name);
    });
    return { result_code: 1, extra: '' };
  });

  // {device_id, facebook_id, challengeTypes} -> the player's all-time best of each, as decimal text ("0": none).
  define('GetMyScore', async (req) => {
    P.requireUser(req);
    await ensureSchemas();
    const p = req.params;
    P.id(p.device_id, 'device_id', true);
    const modes = P.challenges(p.challengeTypes);
    const who = await P.owner(req, p.facebook_id, 'facebook_id');
    const reply = {};
    for (const mode of modes) {
      const row = await first('ChallengeScore', { owner: who.key, challengeType: mode });
      reply[mode] = String((row && row.get('score')) || 0);
    }
    return reply;
  });

  // {challengeTypes} -> for each challenge someone has played, a list whose first entry is the world best.
  define('GetWordBestScore', async (req) => {
    P.requireUser(req);
    await ensureSchemas();
    const modes = P.challenges(req.params.challengeTypes);
    const reply = {};
    for (const mode of modes) {
      const q = new Parse.Query('ChallengeScore');
      q.equalTo('challengeType', mode);
      q.descending('score');
      const top = await q.first({ useMasterKey: true });
      if (top) reply[mode] = [leaderRow(top)];
    }
    return reply;
  });

  // {device_id, facebook_id} -> the rewards of the week before for the player's places in it, each paid once:
  // [{challengeType, ruby: "<diamonds>"}].
  define('CheckReward', async (req) => {
    P.requireUser(req);
    await ensureSchemas();
    const p = req.params;
    P.id(p.device_id, 'device_id', true);
    const who = await P.owner(req, p.facebook_id, 'facebook_id');
    const week = P.lastWeekName();
    return P.oneAtATime(`reward:${who.key}`, async () => {
      const rewards = [];
      for (const mode of P.CHALLENGES) {
        const mine = await first('ChallengeWeek', { owner: who.key, challengeType: mode, week });
        if (!mine) continue;
        const ruby = rewardFor(await placeIn('ChallengeWeek', { challengeType: mode, week }, mine.get('score') || 0));
        if (ruby === 0 || (await first('ChallengeReward', { owner: who.key, challengeType: mode, week }))) continue;
        const paid = new Parse.Object('ChallengeReward');
        paid.set({ owner: who.key, challengeType: mode, week, ruby });
        await paid.save(null, { useMasterKey: true });
        rewards.push({ challengeType: mode, ruby: String(ruby) });
      }
      return rewards;
    });
  });

  // {challengeType} -> how many players have a score in it, as decimal text.
  define('GetTotalUser', async (req) => {
    P.requireUser(req);
    await ensureSchemas();
    const mode = P.challenge(req.params.challengeType);
    const q = new Parse.Query('ChallengeScore');
    q.equalTo('challengeType', mode);
    return String(await q.count({ useMasterKey: true }));
  });

  // {challengeTypes} -> "leftDay" ("<days>-<hours>" to the end of the week, UTC) and, for each challenge, this
  // week's best players, best first: [{fbUsername, facebook_id, fbAvatar, score: "<n>"}].
  define('GetChallengeLeader', async (req) => {
    P.requireUser(req);
    await ensureSchemas();
    const modes = P.challenges(req.params.challengeTypes);
    const now = new Date();
    const left = Math.max(0, P.weekStart(now).getTime() + 7 * P.DAY_MS - now.getTime());
    const reply = { leftDay: `${Math.floor(left / P.DAY_MS)}-${Math.floor((left % P.DAY_MS) / 3600000)}` };
    for (const mode of modes) {
      const q = new Parse.Query('ChallengeWeek');
      q.equalTo('challengeType', mode);
      q.equalTo('week', P.weekName(now));
      q.descending('score');
      q.addAscending('owner');
      q.limit(LEADER_ROWS);
      reply[mode] = (await q.find({ useMasterKey: true })).map(leaderRow);
    }
    return reply;
  });
};

module.exports.rewardFor = rewardFor;
