// The game's cloud functions.
require('./ranking');

// Server time as 100-ns ticks since 0001-01-01 (the game's tick unit), and as Unix milliseconds.
Parse.Cloud.define('GetTimeServer', () => {
  const ms = Date.now();
  const ticks = (BigInt(ms) * 10000n + 621355968000000000n).toString();
  return { ticks, unixMs: ms };
});
