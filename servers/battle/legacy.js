// The battle server's older mode: Socket.IO 0.9 over WebSocket (ws), its own port, the endpoint "/gameserver",
// every payload a JSON record by the game's field names. It runs on the same room core as the protobuf mode;
// players of the two modes never share a room.
const http = require('http');
const crypto = require('crypto');
const Redis = require('ioredis');
const { WebSocketServer } = require('ws');
const { RequestType: T, ResultCode: R } = require('./protocol');
const { fail } = require('./core');

const ENDPOINT = '/gameserver';
/**
 * The server sends a heartbeat at this interval and the handshake announces twice as much, 50
 * seconds, so one late beat does not end the connection.
 */
const HEARTBEAT_SECONDS = 25;
const HANDSHAKE_TTL_MS = 30_000;

// ---- records of the game, by field name ----------------------------------------------------------------------

function playerView(p) {
  // Absent fields become the empty value of their type, so the client gets the same set of fields
  // for every player. need_sync is sent as false whatever the core holds.
  return {
    sid: p.sid || '', user_id: p.user_id || '', user_name: p.user_name || '', perfect: p.perfect || 0, good: p.good || 0,
    bad: p.bad || 0, score: p.score || 0, game_status: p.game_status || 0, need_sync: false, last_update: p.last_update || 0,
    is_vip: !!p.is_vip, room_id: p.room_id || '', win: p.win || 0, lose: p.lose || 0, crown: p.crown || 0,
    level: p.level || 0, elo: p.elo || 0, country: p.country || '',
  };
}

function roomView(r) {
  // Failed replies carry no room, and the null passes straight into the record's room field.
  if (!r) return null;
  // The core's max and count go out as max_player and menber_count; that spelling is the field
  // name on the wire and has to stay.
  return {
    room_id: r.room_id || '', unique_id: r.unique_id || 0, room_name: r.room_name || '', max_player: r.max || 0,
    menber_count: r.count || 0, status: r.status || 0, owner_room_id: r.owner_room_id || '', last_update: r.last_update || 0,
    time_auto_start: r.time_auto_start || 0, song_id: r.song_id || 0, need_sync: false, auto_mode: !!r.auto_mode,
    list_player_view: (r.list_player_view || []).map(playerView),
  };
}

const str = (v) => (v === undefined || v === null ? '' : String(v));
/**
 * Truncates towards zero and turns anything that is not a finite number into 0: '12.9' gives 12,
 * 'abc' and undefined give 0.
 */
const int = (v) => (Number.isFinite(Number(v)) ? Math.trunc(Number(v)) : 0);

/** The request record (by the game's field names) as the envelope the room core answers. */
function toEnvelope(rec) {
  // A missing or unreadable type becomes 0.
  const type = int(rec.type);
  switch (type) {
    // The crown count comes in under the field name crow, and is_vip goes on as an integer, so
    // true becomes 1.
    case T.Login: return { type, rq_login: { user_id: str(rec.user_id), user_name: str(rec.user_name), level: int(rec.level), crown: int(rec.crow), win: int(rec.win), lose: int(rec.lose), is_vip: int(rec.is_vip), elo: int(rec.elo), country: str(rec.country) } };
    case T.SyncReadyToPlay: return { type, rq_pla_rd_sync_to_play: { total_node: int(rec.total_node) } };
    case T.SyncUserBehavior: {
      const d = rec.sync_data;
      // Without a usable sync_data the envelope holds the type alone, and the core decides how to
      // answer it.
      if (!d || typeof d !== 'object') return { type };
      return { type, rq_broadcast_behavior: { sync_data: { game_status: int(d.game_status), perfect: int(d.perfect), good: int(d.good), bad: int(d.bad), score: int(d.score) } } };
    }
    // auto is judged by truthiness, so any non-empty string, even 'false', switches it on.
    case T.Auto_Mode: return { type, rq_auto_mode: { room_id: str(rec.room_id), auto: !!rec.auto } };
    case T.V3CreateRoom: return { type, rq_create_room: { room_name: str(rec.room_name) } };
    case T.V3JoinCustom: return { type, rq_player_join_custom: { unique_id: int(rec.unique_id) } };
    case T.V3KickOut: return { type, rq_kick_out: { player_kick_sid: str(rec.player_kick_sid) } };
    case T.V3GetAllAvailableRoom: return { type, rq_available_room: {} };
    case T.V3RoomInfo: return { type, rq_room_info: { room_id: str(rec.room_id) } };
    case T.ChatInRoom: return { type, rq_chat_in_room: { content: str(rec.content) } };
    // Types that need no fields, such as Ping and JoinRoom, end up here with the rest and pass on
    // only their type.
    default: return { type };
  }
}

/** The core's reply as the reply record of the request's type. */
function toReply(type, r) {
  // The rs_ parts below are read with optional chaining because a reply made by fail may lack
  // them; the record then has empty strings or a null room.
  const base = { result_code: r.result_code || 0, extra: r.extra || '' };
  switch (type) {
    // The ping record has no extra, and its time is called server_time where the other replies say
    // time_server.
    case T.Ping: return { result_code: base.result_code, server_time: r.time_server || 0 };
    case T.Login: return { ...base, is_init: false, sid: r.rs_login?.sid || '', user_id: r.rs_login?.user_id || '', user_name: r.rs_login?.user_name || '' };
    case T.JoinRoom: case T.Tournament_Join: return { ...base, time_server: r.time_server || 0, room: roomView(r.rs_player_join_room?.room) };
    case T.V3CreateRoom: return { ...base, time_server: r.time_server || 0, room: roomView(r.rs_create_room?.room) };
    case T.V3JoinCustom: return { ...base, time_server: r.time_server || 0, room: roomView(r.rs_join_custom?.room) };
    case T.V3RoomInfo: return { ...base, time_server: r.time_server || 0, room: roomView(r.rs_room_info?.room) };
    case T.V3KickOut: return { ...base, time_server: r.time_server || 0 };
    case T.V3GetAllAvailableRoom: return { ...base, time_server: 0, list_room: (r.rs_available_room?.list_room || []).map(roomView) };
    default: return base;
  }
}

/** An announcement as the game's event record of its code. */
function toRecord(code, a) {
  // The grouping follows which fields each event record has, not what the events mean; 207 again
  // names its time server_time.
  switch (code) {
    case 201: case 202: case 210: return { room_id: a.room_id || '', extra: a.extra || '', room: roomView(a.room) };
    case 203: case 205: return { room_id: a.room_id || '', time_server: a.time_server || 0, result_code: a.result_code || 0, extra: a.extra || '', room: roomView(a.room) };
    case 204: case 209: return { room_id: a.room_id || '', result_code: a.result_code || 0, extra: a.extra || '' };
    case 206: return { room_id: a.room_id || '', extra: a.extra || '', room: roomView(a.room) };
    case 207: return { room_id: a.room_id || '', server_time: a.time_server || 0, result_code: a.result_code || 0, new_sync_data: (a.new_sync_data || []).map(playerView) };
    case 208: return { room_id: a.room_id || '', result_code: a.result_code || 0, user_chat_sid: a.user_chat_sid || '', user_id: a.user_id || '', user_name: a.user_name || '', content: a.content || '' };
    // A null tells the subscriber to send nothing for this code.
    default: return null;
  }
}

// ---- Socket.IO 0.9 frames: "type:id:endpoint:data" -----------------------------------------------------------

function parseFrame(text) {
  // Everything after the endpoint's colon is data, so colons inside the JSON survive.
  // '5:3+:/gameserver:{"name":"request"}' gives type 5, id '3', ack true, that endpoint and the
  // JSON text; '2::' gives type 2 and empty strings.
  const m = /^([0-8])(?::([0-9]*)(\+)?(?::([^:]*)(?::([\s\S]*))?)?)?$/.exec(text);
  if (!m) return null;
  return { type: Number(m[1]), id: m[2] || '', ack: m[3] === '+', endpoint: m[4] || '', data: m[5] ?? '' };
}

/**
 * A client first gets a session id over plain HTTP, then upgrades to WebSocket with it, then joins
 * the endpoint; only after that are its events passed to the core. The caller's track lets the
 * main shutdown wait for work begun here.
 */
async function start({ settings: s, core, redisOptions, prefix, track }) {
  const handshakes = new Map(); // session id -> expiry
  const sockets = new Map(); // session id -> { ws, joined, queue }
  const sub = new Redis(redisOptions);

  // readyState 1 is an open socket; frames for one that is closing are dropped silently.
  const send = (conn, frame) => { if (conn.ws.readyState === 1) conn.ws.send(frame); };
  const emit = (conn, name, arg) => send(conn, `5::${ENDPOINT}:` + JSON.stringify({ name, args: [arg] }));

  // announcements for the older mode's players, from every process; each delivers to its own connections
  await sub.subscribe(prefix + 'legacy');
  sub.on('message', (_, text) => {
    let msg;
    try { msg = JSON.parse(text); } catch { return; }
    if (msg.code === 211) return; // the older transport has no auto-mode event
    const record = toRecord(msg.code, msg.announcement || {});
    if (!record) return;
    for (const sid of msg.sids || []) {
      // A sid not found here belongs to another process or has already left, so it is skipped.
      const conn = sockets.get(sid);
      if (conn && conn.joined) emit(conn, String(msg.code), record);
    }
  });

  const httpServer = http.createServer((req, res) => {
    // The base only lets URL parse a relative path; its host is never used.
    const url = new URL(req.url, 'http://x');
    if (url.pathname === '/health') { res.writeHead(200, { 'content-type': 'application/json' }); res.end(JSON.stringify({ ok: true, mode: '0.9' })); return; }
    if (req.method === 'GET' && (url.pathname === '/socket.io/1/' || url.pathname === '/socket.io/1')) {
      // Ten bytes give 20 lowercase hex digits, the alphabet the upgrade path below accepts.
      const sid = crypto.randomBytes(10).toString('hex');
      handshakes.set(sid, Date.now() + HANDSHAKE_TTL_MS);
      res.writeHead(200, { 'content-type': 'text/plain' });
      // The fields are session id, heartbeat timeout, close timeout and transports, so the numbers
      // read 50:50 and WebSocket is the only transport offered.
      res.end(`${sid}:${HEARTBEAT_SECONDS * 2}:${HEARTBEAT_SECONDS * 2}:websocket`);
      return;
    }
    res.writeHead(404);
    res.end();
  });

  const wss = new WebSocketServer({ noServer: true, maxPayload: s.maxHttpBufferSize });
  httpServer.on('upgrade', (req, socket, head) => {
    const m = /^\/socket\.io\/1\/websocket\/([0-9a-f]+)$/.exec(new URL(req.url, 'http://x').pathname);
    const sid = m && m[1];
    // An unknown sid yields undefined, and undefined > now is false, so it is refused just like an
    // expired one.
    if (!sid || !(handshakes.get(sid) > Date.now())) { socket.write('HTTP/1.1 403 Forbidden\r\n\r\n'); socket.destroy(); return; }
    // Removing the entry before the upgrade makes a session id good for one connection.
    handshakes.delete(sid);
    wss.handleUpgrade(req, socket, head, (ws) => onConnection(ws, sid));
  });

  function onConnection(ws, sid) {
    // joined stays false until the client connects to the endpoint; until then it gets no
    // announcements and its events are ignored.
    const conn = { ws, sid, joined: false, queue: Promise.resolve() };
    sockets.set(sid, conn);
    send(conn, '1::');
    const beat = setInterval(() => send(conn, '2::'), HEARTBEAT_SECONDS * 1000);
    ws.on('message', (raw, isBinary) => {
      if (isBinary) return;
      const frame = parseFrame(raw.toString());
      if (!frame) return; // a frame the parser cannot read is skipped
      // Closing is enough here, since the close handler below does the cleaning up.
      if (frame.type === 0) { ws.close(); return; }
      if (frame.type === 1 && frame.endpoint === ENDPOINT && !conn.joined) {
        conn.joined = true;
        send(conn, `1::${ENDPOINT}`);
        emit(conn, '1', { id: sid });
        return;
      }
      if (frame.type === 5 && frame.endpoint === ENDPOINT && conn.joined) onEvent(conn, frame);
    });
    // Runs however the connection ends, including the terminate in close(), so a player is also
    // dropped from the core at shutdown.
    ws.on('close', () => {
      clearInterval(beat);
      sockets.delete(sid);
      track(core.drop(sid).catch((e) => console.error('drop failed:', e.message)));
    });
    // Node throws an 'error' event that has no listener; ws follows it with 'close', where the
    // cleanup is.
    ws.on('error', () => {});
  }

  function onEvent(conn, frame) {
    // Replies only when the frame had both an id and a plus sign: id 3 is answered with
    // 6::/gameserver:3+ followed by a one-element JSON array.
    const answer = (reply) => { if (frame.id && frame.ack) send(conn, `6::${ENDPOINT}:${frame.id}+` + JSON.stringify([reply])); };
    let event;
    try { event = JSON.parse(frame.data); } catch { return answer(fail('not an event')); }
    // Events with another name are ignored without an answer, even if one was asked for.
    if (!event || event.name !== 'request') return;
    const rec = Array.isArray(event.args) ? event.args[0] : undefined;
    if (!rec || typeof rec !== 'object' || Array.isArray(rec)) return answer(fail('the request is not a record'));
    const envelope = toEnvelope(rec);
    // With this setting on, a ping gets no reply and never reaches the core.
    if (envelope.type === T.Ping && s.legacyPingSilent) return;
    // Requests of one connection run one after another, and the error branch keeps the chain
    // resolved so a failed one does not block the next.
    conn.queue = conn.queue.then(() => core.request(conn.sid, 'legacy', envelope).then(
      (r) => answer(toReply(envelope.type, r)),
      (e) => { console.error('request failed:', e.message); answer(fail('server error')); }));
    track(conn.queue);
  }

  await new Promise((resolve, reject) => {
    httpServer.once('error', reject);
    httpServer.listen(s.battleLegacyPort, s.host, resolve);
  });
  const port = httpServer.address().port;

  return {
    port,
    async close() {
      // terminate skips the closing handshake, so an unresponsive client cannot hold up the
      // shutdown.
      for (const conn of sockets.values()) conn.ws.terminate();
      // Leaves time for the close handlers to hand their drops to track before the main shutdown
      // gathers what is pending.
      await new Promise((r) => setTimeout(r, 50));
      wss.close();
      await new Promise((r) => httpServer.close(() => r()));
      sub.disconnect();
    },
  };
}

module.exports = { start, parseFrame, toEnvelope, toReply, toRecord, roomView };
