/**
 * Drives a running battle server with malformed, oversized and implausible input, and with clients
 * that vanish at once. Each test builds its own world: a server, a Redis connection and bots under
 * a fresh key prefix, all torn down when the test ends. Replies show how a request was refused,
 * while later events and the Redis keys show that rooms and other players were left intact.
 */
const test = require('node:test');
const assert = require('node:assert');
const { server, bot, redis, prefix, until, proto, s } = require('./helpers');

/**
 * Bots made through the returned bot() are remembered so that teardown can close them. Teardown
 * runs clients first, then the server, and deletes keys last, since a server still running could
 * write new ones under the prefix.
 */
async function world(t, options = {}) {
  const p = prefix();
  const srv = await server({ prefix: p, ...options });
  const r = redis();
  const bots = [];
  t.after(async () => {
    for (const b of bots) b.close();
    await srv.close();
    const keys = await r.keys(p + '*');
    // DEL without a key is an error in Redis, so an empty list is skipped.
    if (keys.length) await r.del(...keys);
    r.disconnect();
  });
  return { srv, p, r, async bot(n) { const b = await bot(srv.port, n); bots.push(b); return b; } };
}

test('garbage, a text argument and an unknown type get -101 saying why; the connection stays', async (t) => {
  const w = await world(t);
  const b = await w.bot('g');
  // By the wire format, 0a05 announces five bytes and has none, and 08ff ends inside a varint,
  // because ff says another byte follows. The last case is well formed and is refused only because
  // nobody has logged in yet.
  const cases = [
    [Buffer.from('0a05', 'hex'), /not a request/],
    [Buffer.from('08ff', 'hex'), /not a request/],
    ['{"type":10}', /not a binary/],
    [12, /not a binary/],
    [proto.encodeRequest({ type: 999 }), /not logged in/],
  ];
  for (const [arg, why] of cases) {
    const r = await b.raw(arg);
    assert.strictEqual(r.result_code, -101);
    assert.match(r.extra, why);
  }
  await b.login();
  // The same bytes got "not logged in" before the login, so the login check comes ahead of the
  // type check.
  const unknown = await b.raw(proto.encodeRequest({ type: 999 }));
  assert.deepStrictEqual([unknown.result_code, unknown.extra], [-101, 'unknown request type 999']);
  // without an acknowledgement nothing comes back, and the connection still answers
  b.socket.emit('request', Buffer.from('ffff', 'hex'));
  b.socket.emit('request');
  // This Ping travels the same connection after the two bad emits, so its answer shows that they
  // did not end it.
  assert.strictEqual((await b.request({ type: 2 })).result_code, 1);
  assert.strictEqual(b.disconnected, null);
});

test('a frame over maxHttpBufferSize closes that connection only', async (t) => {
  const w = await world(t, { maxHttpBufferSize: 1024 });
  const big = await w.bot('big');
  const other = await w.bot('other');
  await big.login();
  // 4096 bytes against a limit of 1024. No reply is awaited, because the connection closes
  // instead.
  big.socket.emit('request', Buffer.alloc(4096));
  await until('the connection to close', () => big.disconnected);
  assert.strictEqual((await other.request({ type: 2 })).result_code, 1);
  // The player's key is removed some time after the socket drops, so it is polled for.
  await until('its player to go', async () => (await w.r.exists(w.p + 'player:' + big.sid)) === 0);
});

test('a lying client gets -101 and the room keeps its last good values', async (t) => {
  const w = await world(t, { maxScorePerSecond: 100 });
  const a = await w.bot('a');
  const b = await w.bot('b');
  await a.login();
  await b.login();
  for (const x of [a, b]) await x.request({ type: 17 });
  await a.event(202);
  for (const x of [a, b]) await x.request({ type: 13, rq_pla_rd_sync_to_play: { total_node: 100 } });
  await a.event(205);
  const send = (status, perfect, good, bad, score) => a.request({ type: 15, rq_broadcast_behavior: { sync_data: { game_status: status, perfect, good, bad, score } } });
  assert.strictEqual((await send(1, 5, 1, 0, 50)).result_code, 1);
  // Each row is status, perfect, good, bad, score and the expected reason, and differs from the
  // accepted 1, 5, 1, 0, 50 in one value. The row with perfect -1 must say "below 0" although it
  // also fell from 5, so the range check has to come first.
  const lies = [
    [1, 4, 1, 0, 50, /perfect fell/],
    [1, 5, 1, 0, 40, /score fell/],
    [1, 5, 0, 0, 50, /good fell/],
    [1, 5, 1, 0, 999999, /faster/],
    [0, 5, 1, 0, 50, /not a battle status/],
    [7, 5, 1, 0, 50, /not a battle status/],
    [1, -1, 1, 0, 50, /below 0/],
  ];
  for (const [st, p, g, bd, sc, why] of lies) {
    const r = await send(st, p, g, bd, sc);
    assert.strictEqual(r.result_code, -101);
    assert.match(r.extra, why);
  }
  // 60 passes because it is compared with the last accepted 50. Had the refused 999999 been
  // stored, this would count as a fall.
  assert.strictEqual((await send(2, 6, 1, 0, 60)).result_code, 1);
  // Status 2 is final for the battle: a later 1 is refused even with unchanged numbers.
  assert.match((await send(1, 6, 1, 0, 60)).extra, /stays out/);
  await b.request({ type: 15, rq_broadcast_behavior: { sync_data: { game_status: 2, perfect: 1, good: 0, bad: 0, score: 10 } } });
  const finish = await b.event(206);
  const me = finish.room.list_player_view.find((p) => p.user_name === 'a');
  assert.deepStrictEqual([me.score, me.perfect, me.game_status], [60, 6, 2]);
  // The finish list is ranked by score, so a with 60 stands above b with 10.
  assert.strictEqual(finish.room.list_player_view[0].user_name, 'a');
});

test('a reconnect storm leaves no queue entry, seat or key, and a battle beside it finishes', async (t) => {
  // The helper's 8-second battle limit could end the battle during the storm, so it is raised to
  // 120.
  const w = await world(t, { battleMaxSeconds: 120 });
  const a = await w.bot('a');
  const b = await w.bot('b');
  await a.login();
  await b.login();
  await a.request({ type: 17 });
  await b.request({ type: 17 });
  const room = await a.event(210);
  await a.event(202);
  await Promise.all([a, b].map((x) => x.request({ type: 13, rq_pla_rd_sync_to_play: { total_node: 10 } })));
  await a.event(205);
  const storm = [];
  // Each of the 40 clients leaves right after its join is answered, so it may still be queued or
  // already be seated when it goes.
  for (let i = 0; i < 40; i++) {
    storm.push((async () => {
      const x = await bot(w.srv.port, 'storm' + i);
      await x.login();
      await x.request({ type: 17 });
      x.close();
    })());
  }
  await Promise.all(storm);
  await until('the storm to leave nothing', async () => {
    const keys = await w.r.keys(w.p + 'player:*');
    const queued = await w.r.llen(w.p + 'queue:pb');
    const rooms = await w.r.smembers(w.p + 'rooms');
    // What may remain is the two player keys of a and b, an empty queue and their one room.
    return keys.length === 2 && queued === 0 && rooms.length === 1;
  });
  assert.deepStrictEqual(await w.r.smembers(w.p + 'rooms'), [room.room_id]);
  await a.request({ type: 15, rq_broadcast_behavior: { sync_data: { game_status: 2, score: 1 } } });
  await b.request({ type: 15, rq_broadcast_behavior: { sync_data: { game_status: 2, score: 2 } } });
  await a.event(206);
});
