/**
 * Speaks the Socket.IO 0.9 protocol by hand over a plain WebSocket and checks that the server's
 * older mode plays by the same rules as the protobuf one. A bot does the HTTP handshake, opens the
 * socket, joins the endpoint and waits for event 1 before a test may use it. Incoming events pile
 * up in a list that tests poll, while acknowledgements settle the promise of the request with the
 * same id. Requests here are flat JSON records, not protobuf messages.
 */
const test = require('node:test');
const assert = require('node:assert');
const WebSocket = require('ws');
const { server, redis, prefix, until, s } = require('./helpers');
const { parseFrame } = require('../legacy');

/** A Socket.IO 0.9 client, as plain as the protocol: handshake, websocket, the endpoint, events with acks. */
async function legacyBot(port, name) {
  const res = await fetch(`http://127.0.0.1:${port}/socket.io/1/`);
  // The handshake answers with colon-separated text that starts with the session id and the
  // heartbeat time-out in seconds. The id then names the WebSocket address.
  const [sid, heartbeat] = (await res.text()).split(':');
  assert.ok(Number(heartbeat) > 0);
  const ws = new WebSocket(`ws://127.0.0.1:${port}/socket.io/1/websocket/${sid}`);
  const events = [];
  const acks = new Map();
  let nextId = 1;
  let closed = false;
  ws.on('close', () => { closed = true; });
  ws.on('message', (raw) => {
    const f = parseFrame(raw.toString());
    if (!f) return;
    // Type 2 is a heartbeat. It must be echoed, or the server may take the client for dead once
    // the time-out passes.
    if (f.type === 2) ws.send('2::');
    if (f.type === 5) { const e = JSON.parse(f.data); events.push({ name: e.name, arg: e.args[0] }); }
    if (f.type === 6) {
      // An acknowledgement's data is the id, a plus and a JSON array: 3+[{"result_code":1}]
      // settles request 3 with the first element.
      const m = /^(\d+)\+([\s\S]*)$/.exec(f.data);
      const cb = m && acks.get(m[1]);
      if (cb) { acks.delete(m[1]); cb(JSON.parse(m[2])[0]); }
    }
  });
  await new Promise((r) => ws.once('open', r));
  // Joins the endpoint. Events and requests carry the same /gameserver name in their frames.
  ws.send('1::/gameserver');
  const b = {
    ws, events, sid, name,
    get closed() { return closed; },
    event(n, pred = () => true) { return until(`event ${n} at ${name}`, () => events.find((e) => e.name === n && pred(e.arg))?.arg); },
    send(frame) { ws.send(frame); },
    request(rec, timeout = 5000) {
      // Ids are kept as strings because the pattern above captures strings, and a Map does not
      // match "3" with 3.
      const id = String(nextId++);
      return new Promise((resolve, reject) => {
        const t = setTimeout(() => reject(new Error('no ack for ' + JSON.stringify(rec).slice(0, 40))), timeout);
        acks.set(id, (v) => { clearTimeout(t); resolve(v); });
        // The plus after the id asks for an acknowledgement that carries data; without it the
        // promise would end in the time-out.
        ws.send(`5:${id}+:/gameserver:` + JSON.stringify({ name: 'request', args: [rec] }));
      });
    },
    async login() { const r = await b.request({ type: 10, user_id: 'u-' + name, user_name: name, crow: 3, level: 2, win: 1, lose: 0, is_vip: 1, elo: 900, country: 'JP', session_id: null, version: '1' }); b.me = r.sid; return r; },
    close() { ws.close(); },
  };
  // Event 1 is the sign that the endpoint has been joined, so no test sends a request too early.
  await b.event('1');
  return b;
}

async function world(t, options = {}) {
  const p = prefix();
  // The helper passes -1 for the older port; 0 here opens one on a free port, which srv.legacyPort
  // reports.
  const srv = await server({ prefix: p, battleLegacyPort: 0, ...options });
  const r = redis();
  const bots = [];
  t.after(async () => {
    for (const b of bots) b.close();
    await srv.close();
    const keys = await r.keys(p + '*');
    if (keys.length) await r.del(...keys);
    r.disconnect();
  });
  return { srv, r, p, async bot(n) { const b = await legacyBot(srv.legacyPort, n); bots.push(b); return b; } };
}

test('the 0.9 mode: event 1 on joining, login and Ping by record, a quick match to the finish without 211', async (t) => {
  const w = await world(t);
  const a = await w.bot('a');
  const b = await w.bot('b');
  assert.strictEqual(a.events[0].arg.id, a.sid);
  const login = await a.login();
  assert.deepStrictEqual([login.result_code, login.user_name, login.sid, login.is_init], [1, 'a', a.sid, false]);
  await b.login();
  const ping = await a.request({ type: 2 });
  // Above 1e12 means milliseconds: the present time in seconds is only about 1.7e9.
  assert.ok(ping.server_time > 1e12);
  await a.request({ type: 17 });
  await b.request({ type: 17 });
  const picked = await a.event('210');
  // The names are sorted because the seat order depends on which join was handled first.
  assert.deepStrictEqual(picked.room.list_player_view.map((p) => p.user_name).sort(), ['a', 'b']);
  assert.strictEqual(picked.room.max_player, 4);
  assert.strictEqual(picked.room.menber_count, 2);
  assert.strictEqual(picked.room.need_sync, false);
  await a.event('202');
  for (const x of [a, b]) await x.request({ type: 13, total_node: 50 });
  await a.event('205');
  const sent = await a.request({ type: 15, sync_data: { game_status: 1, perfect: 3, good: 1, bad: 0, score: 90 } });
  assert.strictEqual(sent.result_code, 1);
  // Other sync events may arrive first, so the bot waits for one that holds the score of 90.
  const sync = await b.event('207', (r) => r.new_sync_data.some((p) => p.score === 90));
  assert.strictEqual(sync.room_id, picked.room_id);
  await a.request({ type: 1001, content: 'gg' });
  assert.strictEqual((await a.event('208')).content, 'gg');
  assert.strictEqual((await b.event('208')).user_chat_sid, a.sid);
  // The battle finishes once both players have reported status 2.
  for (const x of [a, b]) await x.request({ type: 15, sync_data: { game_status: 2, perfect: 3, good: 1, bad: 0, score: 90 } });
  const finish = await b.event('206');
  assert.strictEqual(finish.room.list_player_view.length, 2);
  assert.ok(!a.events.some((e) => e.name === '211'));
});

test('the 0.9 mode keeps the protobuf mode\'s caps and plausibility rules', async (t) => {
  // At 50 points a second, the 999999 sent below would take more than five hours to earn.
  const w = await world(t, { maxScorePerSecond: 50 });
  const a = await w.bot('a');
  // One character over the limit is enough for a refusal. The chat text and the room name below
  // are tested at the same edge.
  assert.strictEqual((await a.request({ type: 10, user_id: 'x', user_name: 'y'.repeat(s.maxNameLength + 1) })).result_code, -101);
  await a.login();
  assert.strictEqual((await a.request({ type: 1001, content: 'z'.repeat(s.maxChatLength + 1) })).result_code, -101);
  assert.strictEqual((await a.request({ type: 31, room_name: 'r'.repeat(s.maxRoomNameLength + 1) })).result_code, -101);
  const b = await w.bot('b');
  await b.login();
  await a.request({ type: 17 });
  await b.request({ type: 17 });
  await a.event('202');
  for (const x of [a, b]) await x.request({ type: 13, total_node: 5 });
  await a.event('205');
  assert.strictEqual((await a.request({ type: 15, sync_data: { game_status: 1, score: 999999 } })).result_code, -101);
  // A progress request without sync_data is answered with -101, not left to time out.
  assert.strictEqual((await a.request({ type: 15 })).result_code, -101);
});

test('frames the 0.9 parser cannot read are skipped; a request that is no record gets -101; the connection stays', async (t) => {
  const w = await world(t, { maxHttpBufferSize: 2048 });
  const a = await w.bot('a');
  // Three kinds of bad frame: no frame at all, an event with broken JSON, and a request without an
  // argument. None is awaited; the answers that follow on the same socket show that they did no
  // harm.
  a.send('not a frame');
  a.send('5:9+:/gameserver:{broken');
  a.send('5::/gameserver:{"name":"request","args":[]}');
  assert.strictEqual((await a.request('just text')).result_code, -101);
  assert.strictEqual((await a.request([1, 2])).result_code, -101);
  assert.strictEqual((await a.request({ type: 2 })).result_code, 1);
  assert.strictEqual(a.closed, false);
  // The 4096-character text exceeds the 2048-byte limit. It is sent raw, because request() would
  // wait for an acknowledgement on a closing connection.
  a.send('5:99+:/gameserver:' + JSON.stringify({ name: 'request', args: [{ type: 1001, content: 'x'.repeat(4096) }] }));
  await until('the oversized frame to close the connection', () => a.closed);
});

test('a 0.9 player and a protobuf player never share a room', async (t) => {
  const w = await world(t);
  const { bot } = require('./helpers');
  const a = await w.bot('legacy');
  await a.login();
  const pb = await bot(w.srv.port, 'pb');
  t.after(() => pb.close());
  await pb.login();
  await a.request({ type: 17 });
  await pb.request({ type: 17 });
  // An absence cannot be polled for, so the test allows 400 ms in which a wrong match could show
  // up.
  await new Promise((r) => setTimeout(r, 400));
  assert.ok(!a.events.some((e) => e.name === '210'));
  assert.strictEqual(pb.count(210), 0);
  // Each mode has a queue of its own, and both players are still waiting in theirs.
  assert.strictEqual(await w.r.llen(w.p + 'queue:legacy'), 1);
  assert.strictEqual(await w.r.llen(w.p + 'queue:pb'), 1);
});

test('Ping goes unanswered when the server is told so', async (t) => {
  const w = await world(t, { legacyPingSilent: true });
  const a = await w.bot('a');
  // The short 300 ms time-out is the bot's own. The login after it is answered, so only Ping is
  // silent and the connection still works.
  await assert.rejects(a.request({ type: 2 }, 300), /no ack/);
  assert.strictEqual((await a.login()).result_code, 1);
});
