// Challenge standing: where a score stands among all players of a challenge mode.
const settings = require('../settings');

// The modes as the game names them to the backend (whatever the player's language).
const CHALLENGE_TYPES = new Set(['beginner', 'skilled', 'master']);
const INT32_MIN = -2147483648;
const INT32_MAX = 2147483647;

function int32(value, name) {
  if (typeof value !== 'number' || !Number.isInteger(value) || value < INT32_MIN || value > INT32_MAX) {
    throw new Parse.Error(Parse.Error.INVALID_VALUE, `${name} must be a 32-bit integer`);
  }
  return value;
}

// Players of the mode with a higher score. Asked over the server's own REST API on loopback: the in-process
// route of cloud-code queries fails with the pinned router 2.3 (parse-server 9.10 reads a match from the router's
// layer, which that router no longer keeps).
async function countAhead(challengeType, score) {
  const url = new URL(`http://${settings.host}:${settings.port}/parse/classes/ChallengeScore`);
  url.searchParams.set('where', JSON.stringify({ challengeType, score: { $gt: score } }));
  url.searchParams.set('count', '1');
  url.searchParams.set('limit', '0');
  const res = await fetch(url, {
    headers: { 'X-Parse-Application-Id': settings.appId, 'X-Parse-Master-Key': settings.masterKey },
  });
  if (!res.ok) throw new Parse.Error(Parse.Error.INTERNAL_SERVER_ERROR, 'challenge scores are not available');
  const body = await res.json();
  return Number.isInteger(body.count) ? body.count : 0;
}

// "SortGlobally" {score, totalUser, challengeType} -> the share of the mode's players, in percent, at or above
// the player: (players with a higher score + 1) / totalUser x 100, rounded to two decimals, at most 100. The
// challenge leaderboard keeps its scores in the class "ChallengeScore" {challengeType, score}; a mode nobody has
// posted to yet puts the player first. The total comes from the challenge list; it never counts fewer players
// than are known to be ahead.
Parse.Cloud.define('SortGlobally', async (request) => {
  const params = request.params || {};
  const score = int32(params.score, 'score');
  const totalUser = int32(params.totalUser, 'totalUser');
  if (totalUser < 0) throw new Parse.Error(Parse.Error.INVALID_VALUE, 'totalUser must not be negative');
  const challengeType = typeof params.challengeType === 'string' ? params.challengeType.trim().toLowerCase() : '';
  if (!CHALLENGE_TYPES.has(challengeType)) throw new Parse.Error(Parse.Error.INVALID_VALUE, 'unknown challengeType');

  const ahead = await countAhead(challengeType, score);
  const total = Math.max(totalUser, ahead + 1);
  const percent = Math.min(100, ((ahead + 1) / total) * 100);
  return Math.round(percent * 100) / 100;
});
