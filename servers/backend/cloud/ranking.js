// Challenge standing: where a score stands among all players of a challenge mode.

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

// Players of the mode with a higher score. Queries go through the SDK's HTTP controller (loopback): this Parse
// Server build mis-reads route parameters on its in-process route (as main.js notes).
const HttpController = require('parse/lib/node/RESTController').default;

async function countAhead(challengeType, score) {
  if (Parse.CoreManager.getRESTController() !== HttpController) Parse.CoreManager.setRESTController(HttpController);
  return new Parse.Query('ChallengeScore')
    .equalTo('challengeType', challengeType)
    .greaterThan('score', score)
    .count({ useMasterKey: true });
}

// "SortGlobally" {score, totalUser, challengeType} -> the share of the mode's players, in percent, at or above
// the player: (players with a higher score + 1) / totalUser x 100, rounded to two decimals, at most 100. The
// challenge leaderboard keeps its scores in the class "ChallengeScore" {challengeType, score}; a mode nobody has
// posted to yet puts the player first. The total comes from the challenge list; it never counts fewer players
// than are known to be ahead.
module.exports = (define) => define('SortGlobally', async (request) => {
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
