/**
 * Runs two servers on one key prefix, which makes them share rooms through Redis, with one player
 * on the first and two on the second. The three must meet in a single room and see each other's
 * progress. Closing the second server then has to free the battle for the player who is left.
 */
const test = require('node:test');
const assert = require('node:assert');
const { server, bot, redis, prefix } = require('./helpers');

test('two processes share rooms through Redis; one that ends takes its players out', async (t) => {
  const p = prefix();
  const one = await server({ prefix: p });
  const two = await server({ prefix: p });
  const r = redis();
  t.after(async () => {
    await one.close();
    // The test body has already closed this server, so an error from a second close is ignored.
    await two.close().catch(() => {});
    const keys = await r.keys(p + '*');
    if (keys.length) await r.del(...keys);
    r.disconnect();
  });
  const a = await bot(one.port, 'a');
  const b = await bot(two.port, 'b');
  const c = await bot(two.port, 'c');
  for (const x of [a, b, c]) await x.login();
  for (const x of [a, b, c]) await x.request({ type: 17 });
  const rooms = await Promise.all([a, b, c].map((x) => x.event(210)));
  assert.strictEqual(new Set(rooms.map((m) => m.room_id)).size, 1);
  await Promise.all([a, b, c].map((x) => x.event(202)));
  await Promise.all([a, b, c].map((x) => x.request({ type: 13, rq_pla_rd_sync_to_play: { total_node: 10 } })));
  await Promise.all([a, b, c].map((x) => x.event(205)));
  await b.request({ type: 15, rq_broadcast_behavior: { sync_data: { game_status: 1, perfect: 1, score: 100 } } });
  await a.event(207, (m) => m.new_sync_data.some((v) => v.user_name === 'b' && v.score === 100));
  await c.event(207, (m) => m.new_sync_data.some((v) => v.user_name === 'b' && v.score === 100));

  // the second process ends: its players are out, and the first one's battle finishes
  await two.close();
  // Status 3 is OUT_ROOM; both b and c must reach it before a finishes.
  await a.event(207, (m) => m.new_sync_data.filter((v) => v.game_status === 3).length === 2);
  await a.request({ type: 15, rq_broadcast_behavior: { sync_data: { game_status: 2, perfect: 1, score: 50 } } });
  const finish = await a.event(206);
  // Players who left keep their scores in the ranking: b 100, a 50, c 0.
  assert.deepStrictEqual(finish.room.list_player_view.map((v) => v.user_name), ['b', 'a', 'c']);
  assert.strictEqual(b.count(206) + c.count(206), 0);
  a.close();
});
