/**
 * Drives the battle server through bot clients and checks replies, pushed events and Redis keys
 * together. Each test first builds its own world: a server, a key prefix and a bot factory. From
 * there the battle tests go through quickMatch, then play, then progress, and that order matters
 * because each step waits for messages the previous one sets off. A reply is awaited with request,
 * while a push is awaited with event or tallied with count.
 */
const test = require('node:test');
const assert = require('node:assert');
const { server, bot, redis, prefix, until, s } = require('./helpers');

const OK = 1, FAILED = -101;

async function world(t, options = {}) {
  const p = prefix();
  const srv = await server({ prefix: p, ...options });
  const bots = [];
  const r = redis();
  // Bots and server close before the key sweep, so nothing written while they shut down outlives
  // it.
  t.after(async () => {
    for (const b of bots) b.close();
    await srv.close();
    const keys = await r.keys(p + '*');
    // Redis rejects DEL without a key, so a test that left none skips the call.
    if (keys.length) await r.del(...keys);
    r.disconnect();
  });
  return {
    srv, p, r,
    // The inner call reaches the imported bot, not this method, since a shorthand method does not
    // bind its own name in its body.
    async bot(name, login = true) {
      const b = await bot(srv.port, name);
      // Registered before the login check, so a bot whose login fails is still closed at teardown.
      bots.push(b);
      if (login) assert.strictEqual((await b.login()).result_code, OK);
      return b;
    },
  };
}

/**
 * Logs the bots in and queues them one after another, so that join order follows the names given;
 * the player lists compared later rely on that. The request itself is answered -103, and the room
 * arrives afterwards as event 210.
 */
async function quickMatch(w, ...names) {
  const bots = [];
  for (const n of names) bots.push(await w.bot(n));
  for (const b of bots) assert.strictEqual((await b.request({ type: 17 })).result_code, -103);
  const rooms = await Promise.all(bots.map((b) => b.event(210)));
  // A set of one room id shows that the bots were not split over several rooms.
  assert.strictEqual(new Set(rooms.map((r) => r.room_id)).size, 1);
  return { bots, roomId: rooms[0].room_id, room: rooms[rooms.length - 1].room };
}

/**
 * Brings a matched room to a running battle. No bot sends its type 13 request until all have
 * received 202, and the function returns once each has its 205.
 */
async function play(bots) {
  await Promise.all(bots.map((b) => b.event(202)));
  for (const b of bots) await b.request({ type: 13, rq_pla_rd_sync_to_play: { total_node: 300 } });
  await Promise.all(bots.map((b) => b.event(205)));
}

/**
 * Reports one player's state: the tests send status 1 while playing and 2 when finished. It
 * returns the pending reply, so callers await it to keep reports in order.
 */
const progress = (b, status, perfect, good, bad, score) =>
  b.request({ type: 15, rq_broadcast_behavior: { sync_data: { game_status: status, perfect, good, bad, score } } });

test('login echoes the player with a session id and clamps its numbers', async (t) => {
  const w = await world(t);
  const b = await w.bot('ann', false);
  // Each value lies outside its range: -5 is raised to 0, 9e9 is cut to 100000 and 7 becomes 1.
  const r = await b.login({ level: -5, elo: 9e9, is_vip: 7 });
  assert.strictEqual(r.result_code, OK);
  assert.deepStrictEqual([r.rs_login.user_id, r.rs_login.user_name], ['u-ann', 'ann']);
  assert.strictEqual(r.rs_login.sid, b.socket.id);
  const stored = JSON.parse(await w.r.get(w.p + 'player:' + b.sid));
  assert.deepStrictEqual([stored.level, stored.elo, stored.is_vip], [0, 100000, 1]);
  assert.strictEqual((await b.request({ type: 2 })).result_code, OK);
  // Above 1e12 means milliseconds, as the current time in seconds is only about 1.7e9.
  assert.ok((await b.request({ type: 2 })).time_server > 1e12);
});

test('names, room names and chat over their caps get -101 and change nothing', async (t) => {
  const w = await world(t);
  const b = await w.bot('cap', false);
  // One character over the cap given, the shortest text that must be refused.
  const long = (n) => 'x'.repeat(n + 1);
  const refused = await b.login({ user_name: long(s.maxNameLength) });
  // a refused login carries an empty rs_login, so the game reads it
  assert.deepStrictEqual([refused.result_code, refused.rs_login], [FAILED, {}]);
  // The key is built from the socket id, because the refused login returned no sid.
  assert.strictEqual(await w.r.exists(w.p + 'player:' + b.socket.id), 0);
  assert.strictEqual((await b.login({ user_id: long(s.maxUserIdLength) })).result_code, FAILED);
  assert.strictEqual((await b.login()).result_code, OK);
  const made = await b.request({ type: 31, rq_create_room: { room_name: long(s.maxRoomNameLength) } });
  assert.strictEqual(made.result_code, FAILED);
  assert.strictEqual((await b.request({ type: 34, rq_available_room: {} })).rs_available_room.list_room.length, 0);
  assert.strictEqual((await b.request({ type: 31, rq_create_room: { room_name: 'fine' } })).result_code, OK);
  assert.strictEqual((await b.request({ type: 1001, rq_chat_in_room: { content: long(s.maxChatLength) } })).result_code, FAILED);
  // A missing event cannot be awaited, so the test allows 100 ms for a stray chat line before
  // counting. The sender sits in the room and would receive its own line.
  await new Promise((r) => setTimeout(r, 100));
  assert.strictEqual(b.count(208), 0);
});

test('maintenance answers every login with -120 and an empty rs_login', async (t) => {
  const w = await world(t, { maintenance: true });
  const b = await w.bot('m', false);
  const r = await b.login();
  assert.strictEqual(r.result_code, -120);
  assert.deepStrictEqual(r.rs_login, {});
  // A logged-in player gets -103 here, so -101 shows that maintenance left no session behind.
  assert.strictEqual((await b.request({ type: 17 })).result_code, FAILED, 'not logged in');
});

test('a quick match runs 210, 202, 203, 205, 207 and a 206 ordered by score then perfect hits', async (t) => {
  const w = await world(t);
  const { bots: [a, b, c], roomId, room } = await quickMatch(w, 'a', 'b', 'c');
  assert.strictEqual(room.count, 3);
  assert.strictEqual(room.max, 4);
  assert.ok(room.auto_mode);
  assert.ok(room.time_auto_start >= 1);
  assert.deepStrictEqual(room.list_player_view.map((p) => p.user_name), ['a', 'b', 'c']);
  await play([a, b, c]);
  assert.ok(a.count(203) >= 1);
  assert.strictEqual((await a.request({ type: 36, rq_room_info: { room_id: roomId } })).rs_room_info.room.status, 3);
  assert.strictEqual((await progress(a, 1, 10, 2, 1, 500)).result_code, OK);
  // The filter passes over any 207 that does not yet carry a's 500 points.
  const seen = await b.event(207, (m) => m.new_sync_data.some((p) => p.sid === a.sid && p.score === 500));
  assert.strictEqual(seen.room_id, roomId);
  // b ties a at 500 points but has 12 perfect hits to 10, and c has 40 points, so the final order
  // is b, a, c.
  await progress(b, 1, 12, 0, 0, 500);
  await progress(c, 2, 1, 0, 0, 40);
  await progress(a, 2, 10, 2, 1, 500);
  assert.strictEqual(a.count(206), 0, 'b still plays');
  await progress(b, 2, 12, 0, 0, 500);
  const finish = await a.event(206);
  assert.strictEqual(finish.room_id, roomId);
  // equal scores: more perfect hits first
  assert.deepStrictEqual(finish.room.list_player_view.map((p) => p.user_name), ['b', 'a', 'c']);
  await b.event(206);
  await c.event(206);
  assert.strictEqual(await w.r.exists(w.p + 'room:' + roomId), 0, 'a finished quick room is gone');
});

test('chat reaches every member, the sender too', async (t) => {
  const w = await world(t);
  const { bots: [a, b], roomId } = await quickMatch(w, 'a', 'b');
  assert.strictEqual((await a.request({ type: 1001, rq_chat_in_room: { content: 'hello' } })).result_code, OK);
  for (const x of [a, b]) {
    const line = await x.event(208);
    assert.deepStrictEqual([line.content, line.user_chat_sid, line.user_name, line.room_id], ['hello', a.sid, 'a', roomId]);
  }
});

test('a player who leaves a running battle is marked OUT_ROOM and the battle goes on', async (t) => {
  const w = await world(t);
  const { bots: [a, b, c] } = await quickMatch(w, 'a', 'b', 'c');
  await play([a, b, c]);
  c.close();
  // The leaver keeps an entry with status 3, so the list still holds three players.
  const after = await a.event(207, (m) => m.new_sync_data.some((p) => p.user_name === 'c' && p.game_status === 3));
  assert.strictEqual(after.new_sync_data.length, 3);
  // With c gone and a finished, b alone holds the battle open.
  await progress(a, 2, 1, 0, 0, 10);
  assert.strictEqual(a.count(206), 0);
  await progress(b, 2, 1, 0, 0, 20);
  const finish = await a.event(206);
  assert.deepStrictEqual(finish.room.list_player_view.map((p) => p.user_name), ['b', 'a', 'c']);
});

test('a battle ends after its longest time even while players still run', async (t) => {
  const w = await world(t, { battleMaxSeconds: 1 });
  const { bots: [a, b] } = await quickMatch(w, 'a', 'b');
  await play([a, b]);
  // Neither bot reports progress, so only the one-second limit can bring this 206.
  await a.event(206);
  await b.event(206);
});

test('a queued player is dropped on disconnect and never matched', async (t) => {
  const w = await world(t);
  const a = await w.bot('a');
  await a.request({ type: 17 });
  assert.strictEqual(await w.r.llen(w.p + 'queue:pb'), 1);
  a.close();
  // The server notices the closed socket in its own time, so the queue is polled.
  await until('the queue to empty', async () => (await w.r.llen(w.p + 'queue:pb')) === 0);
  const { roomId } = await quickMatch(w, 'b', 'c');
  const room = JSON.parse(await w.r.get(w.p + 'room:' + roomId));
  assert.deepStrictEqual(room.players.map((p) => p.user_name), ['b', 'c']);
});

test('custom rooms: numbers, join, list, info, kick, auto mode, a new master, a replay under the number', async (t) => {
  // Thirty seconds keep the room from starting by itself during the joins and kicks below.
  const w = await world(t, { autoStartSeconds: 30 });
  const [m, x, y] = [await w.bot('m'), await w.bot('x'), await w.bot('y')];
  const made = (await m.request({ type: 31, rq_create_room: { room_name: 'Fun' } })).rs_create_room.room;
  assert.ok(made.unique_id > 0);
  assert.strictEqual(made.owner_room_id, m.sid);
  assert.strictEqual((await x.request({ type: 32, rq_player_join_custom: { unique_id: 999999 } })).result_code, -102);
  const joined = await x.request({ type: 32, rq_player_join_custom: { unique_id: made.unique_id } });
  assert.strictEqual(joined.result_code, OK);
  assert.strictEqual(joined.rs_join_custom.room.count, 2);
  await m.event(201, (r) => r.room.count === 2);
  const list = (await y.request({ type: 34, rq_available_room: {} })).rs_available_room.list_room;
  assert.deepStrictEqual(list.map((r) => [r.room_name, r.count]), [['Fun', 2]]);
  assert.strictEqual((await y.request({ type: 36, rq_room_info: { room_id: made.room_id } })).rs_room_info.room.unique_id, made.unique_id);

  // only the master kicks, sets the mode and starts
  assert.strictEqual((await x.request({ type: 33, rq_kick_out: { player_kick_sid: m.sid } })).result_code, FAILED);
  assert.strictEqual((await m.request({ type: 33, rq_kick_out: { player_kick_sid: x.sid } })).result_code, OK);
  assert.strictEqual((await x.event(209)).room_id, made.room_id);
  // A kicked player may come back under the same number, and x must be inside again to receive the
  // 211 below.
  await x.request({ type: 32, rq_player_join_custom: { unique_id: made.unique_id } });
  await m.request({ type: 18, rq_auto_mode: { room_id: made.room_id, auto: false } });
  const mode = await x.event(211);
  assert.ok(!mode.room.auto_mode);
  assert.strictEqual((await x.request({ type: 14 })).result_code, FAILED);

  // the master leaves: the next player is master
  await m.request({ type: 12 });
  const after = await x.event(201, (r) => r.room.count === 1);
  assert.strictEqual(after.room.owner_room_id, x.sid);
  // One player alone cannot start and gets -109; once y joins, the same request succeeds.
  assert.strictEqual((await x.request({ type: 14 })).result_code, -109);
  await y.request({ type: 32, rq_player_join_custom: { unique_id: made.unique_id } });
  assert.strictEqual((await x.request({ type: 14 })).result_code, OK);
  await play([x, y]);
  // The number stays known during a battle, but joining then is answered -111.
  assert.strictEqual((await m.request({ type: 32, rq_player_join_custom: { unique_id: made.unique_id } })).result_code, -111);
  await progress(x, 2, 0, 0, 0, 0);
  await progress(y, 2, 0, 0, 0, 0);
  assert.strictEqual((await x.event(206)).room.status, 5);
  // Unlike a quick room, a custom room keeps its key and number after the battle; only its players
  // are emptied, which lets x rejoin the same room id.
  const kept = JSON.parse(await w.r.get(w.p + 'room:' + made.room_id));
  assert.deepStrictEqual([kept.status, kept.unique_id, kept.players.length], [5, made.unique_id, 0]);
  const replay = await x.request({ type: 32, rq_player_join_custom: { unique_id: made.unique_id } });
  assert.deepStrictEqual([replay.result_code, replay.rs_join_custom.room.room_id], [OK, made.room_id]);
});

test('a room joined with JoinRoom starts by itself once two sit in it', async (t) => {
  const w = await world(t);
  const a = await w.bot('a');
  const b = await w.bot('b');
  const first = await a.request({ type: 11 });
  assert.strictEqual(first.rs_player_join_room.room.count, 1);
  const second = await b.request({ type: 11 });
  assert.strictEqual(second.rs_player_join_room.room.room_id, first.rs_player_join_room.room.room_id);
  await a.event(201, (r) => r.room.count === 2);
  // Neither bot sends the type 14 start request, so this 202 comes from the server's own start.
  await a.event(202);
  await b.event(202);
});
