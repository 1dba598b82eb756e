// The room core: players, rooms, the matchmaking queue and room numbers, all kept in Redis so that several
// processes share them. Every change of a room happens under that room's Redis lock, and so do its timers.
// The core knows no transport: it answers requests with plain reply objects and hands announcements to notify().
const crypto = require('crypto');
const { RequestType: T, ResultCode: R, RoomStatus, PlayerStatus } = require('./protocol');

const SEATS = 4;
const ROOM_TTL_MS = 6 * 3600 * 1000;
const TO_START = 2;

const RELEASE = "if redis.call('get', KEYS[1]) == ARGV[1] then return redis.call('del', KEYS[1]) else return 0 end";

class Core {
  /**
   * @param {import('ioredis').Redis} redis
   * @param {object} settings the loaded settings
   * @param {object} options proc: this process's id; prefix: the Redis key prefix; songs: song ids;
   *   notify(players, code, announcement): send an announcement to those players (each {sid, proc, mode})
   */
  constructor(redis, settings, { proc, prefix = 'battle:', songs = [1], notify, now = Date.now, random = Math.random }) {
    this.redis = redis;
    this.s = settings;
    this.proc = proc;
    this.p = prefix;
    this.songs = songs.length ? songs : [1];
    this.notify = notify;
    this.now = now;
    this.random = random;
    // the players connected to this process: it keeps their keys alive
    this.local = new Set();
  }

  /** A player key lives while its process renews it; a process that dies takes its players' keys with it. */
  get playerTtlMs() { return Math.max(30_000, this.s.livenessSeconds * 10_000); }

  key(...parts) { return this.p + parts.join(':'); }

  // ---- locks ---------------------------------------------------------------------------------------------

  async withLock(name, fn) {
    const key = this.key('lock', name);
    const token = crypto.randomBytes(8).toString('hex');
    const until = Date.now() + 5000;
    while (!(await this.redis.set(key, token, 'PX', 5000, 'NX'))) {
      if (Date.now() > until) throw new Error('lock ' + name + ' not taken in time');
      await new Promise((r) => setTimeout(r, 3 + Math.floor(Math.random() * 7)));
    }
    try { return await fn(); } finally { await this.redis.eval(RELEASE, 1, key, token); }
  }

  async readRoom(id) {
    const text = id ? await this.redis.get(this.key('room', id)) : null;
    return text ? JSON.parse(text) : null;
  }

  async writeRoom(room) {
    room.last_update = this.now();
    // a room no process touches for this long (its processes gone) is dropped
    await this.redis.multi().set(this.key('room', room.room_id), JSON.stringify(room), 'PX', ROOM_TTL_MS).sadd(this.key('rooms'), room.room_id).exec();
  }

  async deleteRoom(room) {
    const m = this.redis.multi().del(this.key('room', room.room_id)).srem(this.key('rooms'), room.room_id);
    if (room.unique_id) m.del(this.key('num', room.unique_id));
    await m.exec();
  }

  /** Runs fn(room) under the room's lock; fn's changes are written back unless it returns 'delete' or 'keep'. */
  async withRoom(id, fn) {
    return this.withLock('room:' + id, async () => {
      const room = await this.readRoom(id);
      const out = await fn(room);
      if (room && out !== 'keep') {
        if (out === 'delete' || room.status === RoomStatus.CLOSED) await this.deleteRoom(room);
        else await this.writeRoom(room);
      }
      return out;
    });
  }

  async readPlayer(sid) {
    const text = await this.redis.get(this.key('player', sid));
    return text ? JSON.parse(text) : null;
  }

  async writePlayer(p) { await this.redis.set(this.key('player', p.sid), JSON.stringify(p), 'PX', this.playerTtlMs); }

  /** Writes a player back only while it exists: a connection that went meanwhile stays gone. */
  async updatePlayer(p) { return (await this.redis.set(this.key('player', p.sid), JSON.stringify(p), 'PX', this.playerTtlMs, 'XX')) === 'OK'; }

  // ---- liveness ------------------------------------------------------------------------------------------

  async beat() {
    const m = this.redis.multi().set(this.key('proc', this.proc), '1', 'PX', Math.round(this.s.livenessSeconds * 1000));
    for (const sid of this.local) m.pexpire(this.key('player', sid), this.playerTtlMs);
    await m.exec();
  }

  async procAlive(proc) { return proc === this.proc || (await this.redis.exists(this.key('proc', proc))) === 1; }

  // ---- views ---------------------------------------------------------------------------------------------

  remainingStart(room) {
    if (room.start_at) return Math.max(0, Math.ceil((room.start_at - this.now()) / 1000));
    return this.s.autoStartSeconds;
  }

  playerInfo(p, roomId) {
    return {
      sid: p.sid, user_id: p.user_id, user_name: p.user_name, level: p.level, crown: p.crown, is_vip: !!p.is_vip,
      perfect: p.perfect || 0, good: p.good || 0, bad: p.bad || 0, score: p.score || 0, game_status: p.game_status || 0,
      last_update: p.last_update || 0, room_id: roomId, is_ready: !!p.is_ready, win: p.win, lose: p.lose, elo: p.elo,
      country: p.country,
    };
  }

  roomInfo(room) {
    return {
      room_id: room.room_id, status: room.status, owner_room_id: room.owner_room_id || '',
      list_player_view: room.players.map((p) => this.playerInfo(p, room.room_id)),
      time_auto_start: this.remainingStart(room), song_id: room.song_id, room_name: room.room_name || '',
      last_update: room.last_update || 0, max: SEATS, count: room.players.length, unique_id: room.unique_id || 0,
      auto_mode: !!room.auto_mode,
    };
  }

  /** The finish list: by score, then perfect hits, both highest first. */
  ranked(room) {
    return [...room.players].sort((a, b) => (b.score || 0) - (a.score || 0) || (b.perfect || 0) - (a.perfect || 0));
  }

  announce(players, code, announcement) {
    if (players.length) this.notify(players.map((p) => ({ sid: p.sid, proc: p.proc, mode: p.mode })), code, announcement);
  }

  announceRoom(room, code, extra = {}) {
    this.announce(room.players.filter((p) => p.game_status !== PlayerStatus.OUT_ROOM), code,
      { room: this.roomInfo(room), room_id: room.room_id, extra: '', ...extra });
  }

  // ---- players -------------------------------------------------------------------------------------------

  clampInt(v, lo, hi) {
    const n = Math.trunc(Number(v) || 0);
    return Math.min(hi, Math.max(lo, n));
  }

  /** A player logs in on a connection (sid) of this process. */
  async login(sid, mode, rq) {
    const s = this.s;
    if (s.maintenance) return { result_code: R.SERVER_MAINTAIN, extra: 'maintenance', rs_login: {} };
    const user_id = String(rq.user_id ?? ''), user_name = String(rq.user_name ?? ''), country = String(rq.country ?? '');
    // a refusal carries an empty rs_login, as maintenance does: the game reads a login reply only with one
    const refuse = (why) => ({ ...fail(why), rs_login: {} });
    if (!user_id || user_id.length > s.maxUserIdLength) return refuse('user id missing or longer than ' + s.maxUserIdLength);
    if (user_name.length > s.maxNameLength) return refuse('name longer than ' + s.maxNameLength);
    if (country.length > 8) return refuse('country longer than 8');
    const old = await this.readPlayer(sid);
    if (old && old.room_id) return { result_code: R.ALREADY_LOGIN, extra: 'already in a room', rs_login: { sid, user_id: old.user_id, user_name: old.user_name } };
    const p = {
      sid, mode, proc: this.proc, user_id, user_name, country,
      level: this.clampInt(rq.level, 0, 10000), crown: this.clampInt(rq.crown, 0, 1e7),
      win: this.clampInt(rq.win, 0, 1e7), lose: this.clampInt(rq.lose, 0, 1e7),
      is_vip: this.clampInt(rq.is_vip, 0, 1), elo: this.clampInt(rq.elo, 0, 100000), room_id: '',
    };
    await this.writePlayer(p);
    this.local.add(sid);
    return { result_code: R.OK, extra: '', rs_login: { sid, user_id, user_name } };
  }

  /** The connection of a player is gone: out of the queue, out of its room, no key left. */
  async drop(sid) {
    this.local.delete(sid);
    const p = await this.readPlayer(sid);
    if (!p) return;
    await this.redis.lrem(this.key('queue', p.mode), 0, sid);
    if (p.room_id) await this.leaveRoom(p, true);
    await this.redis.del(this.key('player', sid));
  }

  // ---- requests ------------------------------------------------------------------------------------------

  /** Answers one request of a logged-in (or logging-in) player. rq is the GeneralRequest as an object. */
  async request(sid, mode, rq) {
    const type = rq.type || 0;
    if (type === T.Ping) return { result_code: R.OK, time_server: this.now() };
    if (type === T.Login) return rq.rq_login ? this.login(sid, mode, rq.rq_login) : fail('login without rq_login');
    const p = await this.readPlayer(sid);
    if (!p) return fail('not logged in');
    switch (type) {
      case T.JoinRoom: return this.joinQuick(p);
      case T.Tournament_Join: return this.enqueue(p);
      case T.LeaveRoom:
        if (p.room_id) await this.leaveRoom(p, false);
        await this.redis.lrem(this.key('queue', p.mode), 0, p.sid);
        return { result_code: R.OK, extra: '' };
      case T.SyncReadyToPlay: return this.ready(p);
      case T.MoveToGameplay: return this.masterStart(p);
      case T.SyncUserBehavior: return this.progress(p, rq.rq_broadcast_behavior?.sync_data);
      case T.Auto_Mode: return this.autoMode(p, rq.rq_auto_mode || {});
      case T.V3CreateRoom: return this.createCustom(p, String(rq.rq_create_room?.room_name ?? ''));
      case T.V3JoinCustom: {
        const reply = await this.joinCustom(p, Number(rq.rq_player_join_custom?.unique_id) || 0);
        if (this.s.joinStallSeconds > 0) await new Promise((r) => setTimeout(r, this.s.joinStallSeconds * 1000));
        return reply;
      }
      case T.V3KickOut: return this.kick(p, String(rq.rq_kick_out?.player_kick_sid ?? ''));
      case T.V3GetAllAvailableRoom: return this.listRooms(p);
      case T.V3RoomInfo: return this.roomInfoReply(String(rq.rq_room_info?.room_id ?? ''));
      case T.ChatInRoom: return this.chat(p, String(rq.rq_chat_in_room?.content ?? ''));
      default: return fail('unknown request type ' + type);
    }
  }

  newRoom(p, { custom, name = '', number = 0 }) {
    return {
      room_id: 'r' + crypto.randomBytes(6).toString('hex'), unique_id: number, room_name: name, custom, mode: p.mode,
      status: RoomStatus.OPEN, owner_room_id: p.sid, auto_mode: true, song_id: this.pickSong(),
      players: [], start_at: 0, ready_at: 0, started_at: 0, created: this.now(), last_update: this.now(),
    };
  }

  pickSong() { return this.songs[Math.floor(this.random() * this.songs.length)]; }

  seat(room, p) {
    room.players.push({
      sid: p.sid, proc: p.proc, mode: p.mode, user_id: p.user_id, user_name: p.user_name, level: p.level, crown: p.crown,
      win: p.win, lose: p.lose, is_vip: p.is_vip, elo: p.elo, country: p.country,
      perfect: 0, good: 0, bad: 0, score: 0, game_status: PlayerStatus.WAIT, is_ready: false, last_update: this.now(),
    });
    if (!room.owner_room_id || !room.players.some((x) => x.sid === room.owner_room_id)) room.owner_room_id = p.sid;
    this.armStart(room);
  }

  /** Starts the auto-start countdown once two players sit in an auto room; stops it below two. */
  armStart(room) {
    const open = room.status === RoomStatus.OPEN || room.status === RoomStatus.WAITING_REPLAY;
    if (!open || !room.auto_mode || room.players.length < TO_START) room.start_at = 0;
    else if (!room.start_at) room.start_at = this.now() + this.s.autoStartSeconds * 1000;
  }

  /** Records the player's room; a player whose connection went meanwhile leaves the room it was given. */
  async setPlayerRoom(p, roomId) {
    p.room_id = roomId;
    if (await this.updatePlayer(p)) return true;
    if (roomId) await this.leaveRoom({ sid: p.sid, room_id: roomId }, true);
    return false;
  }

  async joinQuick(p) {
    if (p.room_id) return { result_code: R.ALREADY_JOIN_ROOM, extra: 'already in a room', rs_player_join_room: { room: this.roomInfo(await this.readRoom(p.room_id) || { players: [] }) } };
    const ids = await this.redis.smembers(this.key('rooms'));
    for (const id of ids) {
      const joined = await this.withRoom(id, async (room) => {
        if (!room || room.custom || room.mode !== p.mode || room.status !== RoomStatus.OPEN || room.players.length >= SEATS) return 'keep';
        this.seat(room, p);
        return room;
      });
      if (joined && joined !== 'keep') {
        await this.setPlayerRoom(p, joined.room_id);
        this.announceRoom(joined, 201, { type: 1, result_code: R.OK });
        return { result_code: R.OK, extra: '', rs_player_join_room: { room: this.roomInfo(joined) } };
      }
    }
    const room = this.newRoom(p, { custom: false });
    this.seat(room, p);
    await this.withRoom(room.room_id, async () => { await this.writeRoom(room); return 'keep'; });
    await this.setPlayerRoom(p, room.room_id);
    return { result_code: R.OK, extra: '', rs_player_join_room: { room: this.roomInfo(room) } };
  }

  async enqueue(p) {
    if (p.room_id) return { result_code: R.ALREADY_JOIN_ROOM, extra: 'already in a room', rs_player_join_room: {} };
    // a matched room still counting down to its start takes more players, up to its seats
    for (const id of await this.redis.smembers(this.key('rooms'))) {
      const joined = await this.withRoom(id, async (room) => {
        if (!room || !room.matched || room.mode !== p.mode || room.status !== RoomStatus.OPEN || room.players.length >= SEATS) return 'keep';
        this.seat(room, p);
        return room;
      });
      if (joined && joined !== 'keep') {
        await this.setPlayerRoom(p, joined.room_id);
        this.announce([p], 210, { room: this.roomInfo(joined), room_id: joined.room_id, extra: '', type: 1, result_code: R.OK });
        this.announce(joined.players.filter((x) => x.sid !== p.sid), 201, { room: this.roomInfo(joined), room_id: joined.room_id, extra: '', type: 1, result_code: R.OK });
        return { result_code: R.PENDING, extra: 'matched', rs_player_join_room: {} };
      }
    }
    await this.withLock('queue:' + p.mode, async () => {
      await this.redis.lrem(this.key('queue', p.mode), 0, p.sid);
      await this.redis.rpush(this.key('queue', p.mode), p.sid);
    });
    await this.match(p.mode);
    return { result_code: R.PENDING, extra: 'queued', rs_player_join_room: {} };
  }

  /** Matchmaking: while two or more live players wait, up to four of them get a room of their own (210). */
  async match(mode) {
    const picked = await this.withLock('queue:' + mode, async () => {
      const q = this.key('queue', mode);
      const groups = [];
      for (;;) {
        const sids = await this.redis.lrange(q, 0, SEATS - 1);
        const live = [];
        for (const sid of sids) {
          const pl = await this.readPlayer(sid);
          if (pl && !pl.room_id && (await this.procAlive(pl.proc))) live.push(pl);
          else await this.redis.lrem(q, 0, sid);
        }
        if (live.length !== sids.length) continue;
        if (live.length < TO_START) break;
        for (const pl of live) await this.redis.lrem(q, 0, pl.sid);
        groups.push(live);
      }
      return groups;
    });
    for (const players of picked) {
      const room = this.newRoom(players[0], { custom: false });
      room.matched = true;
      for (const pl of players) this.seat(room, pl);
      await this.withRoom(room.room_id, async () => { await this.writeRoom(room); return 'keep'; });
      for (const pl of players) await this.setPlayerRoom(pl, room.room_id);
      this.announceRoom(room, 210, { type: 1, result_code: R.OK });
    }
  }

  async createCustom(p, name) {
    if (name.length > this.s.maxRoomNameLength) return fail('room name longer than ' + this.s.maxRoomNameLength);
    if (p.room_id) return { result_code: R.ALREADY_JOIN_ROOM, extra: 'already in a room', rs_create_room: {} };
    const number = await this.redis.incr(this.key('roomnum'));
    const room = this.newRoom(p, { custom: true, name, number });
    this.seat(room, p);
    await this.withRoom(room.room_id, async () => { await this.writeRoom(room); return 'keep'; });
    await this.redis.set(this.key('num', number), room.room_id);
    await this.setPlayerRoom(p, room.room_id);
    return { result_code: R.OK, extra: '', rs_create_room: { room: this.roomInfo(room), result_code: R.OK } };
  }

  async joinCustom(p, number) {
    const id = number > 0 ? await this.redis.get(this.key('num', number)) : null;
    if (!id) return { result_code: R.NOT_FOUND, extra: 'no room ' + number, rs_join_custom: {} };
    if (p.room_id && p.room_id !== id) await this.leaveRoom(p, false);
    let code = R.OK;
    const room = await this.withRoom(id, async (r) => {
      if (!r || r.mode !== p.mode) { code = R.NOT_FOUND; return 'keep'; }
      if (r.players.some((x) => x.sid === p.sid)) return r;
      if (r.status !== RoomStatus.OPEN && r.status !== RoomStatus.WAITING_REPLAY) { code = R.ERROR_RUNNING; return 'keep'; }
      if (r.players.length >= SEATS) { code = R.ERROR_FULL; return 'keep'; }
      this.seat(r, p);
      return r;
    });
    if (code !== R.OK) return { result_code: code, extra: '', rs_join_custom: {} };
    await this.setPlayerRoom(p, room.room_id);
    this.announceRoom(room, 201, { type: 1, result_code: R.OK });
    return { result_code: R.OK, extra: '', time_server: this.now(), rs_join_custom: { room: this.roomInfo(room), room_id: room.room_id } };
  }

  /** A player leaves (or its connection went): before the battle the seat is freed, during it the player is out. */
  async leaveRoom(p, gone) {
    let after = null;
    await this.withRoom(p.room_id, async (room) => {
      if (!room) return 'keep';
      const i = room.players.findIndex((x) => x.sid === p.sid);
      if (i < 0) return 'keep';
      const battle = room.status === RoomStatus.RUNNING || room.status === RoomStatus.WAIT_SYNC;
      if (battle) Object.assign(room.players[i], { game_status: PlayerStatus.OUT_ROOM, is_ready: false });
      else room.players.splice(i, 1);
      if (room.owner_room_id === p.sid) {
        const next = room.players.find((x) => x.game_status !== PlayerStatus.OUT_ROOM);
        room.owner_room_id = next ? next.sid : '';
      }
      this.armStart(room);
      // a waiting room nobody sits in closes, and its number is free again
      if (!battle && room.players.length === 0) return 'delete';
      after = room;
      return room;
    });
    const pl = gone ? null : await this.readPlayer(p.sid);
    if (pl) await this.setPlayerRoom(pl, '');
    if (after) await this.afterChange(after);
  }

  /** What a changed room announces: its seats (201); during a battle the progress (207) and maybe the finish. */
  async afterChange(room) {
    if (room.status === RoomStatus.RUNNING) {
      this.announceProgress(room);
      await this.maybeFinish(room.room_id);
    } else if (room.status === RoomStatus.WAIT_SYNC) {
      this.announceRoom(room, 203, { result_code: R.OK, time_server: this.now() });
      await this.maybeAllReady(room.room_id);
    } else this.announceRoom(room, 201, { type: 2, result_code: R.OK });
  }

  async inRoom(p, fn) {
    if (!p.room_id) return { result_code: R.NOT_FOUND, extra: 'not in a room' };
    return this.withRoom(p.room_id, async (room) => {
      const me = room && room.players.find((x) => x.sid === p.sid);
      if (!me) return 'keep';
      return fn(room, me);
    });
  }

  async masterStart(p) {
    let reply = { result_code: R.FAILED, extra: 'not in a room' };
    await this.inRoom(p, async (room) => {
      if (room.owner_room_id !== p.sid) { reply = fail('only the room master starts the room'); return 'keep'; }
      if (room.status !== RoomStatus.OPEN && room.status !== RoomStatus.WAITING_REPLAY) { reply = { result_code: R.ERROR_RUNNING, extra: 'already started' }; return 'keep'; }
      if (room.players.length < TO_START) { reply = { result_code: R.NEED_MORE_PLAYER, extra: 'needs ' + TO_START + ' players' }; return 'keep'; }
      this.moveToGameplay(room);
      reply = { result_code: R.OK, extra: '' };
      return room;
    });
    return reply;
  }

  moveToGameplay(room) {
    room.status = RoomStatus.WAIT_SYNC;
    room.start_at = 0;
    room.ready_at = this.now() + this.s.readyWaitSeconds * 1000;
    for (const pl of room.players) Object.assign(pl, { perfect: 0, good: 0, bad: 0, score: 0, game_status: PlayerStatus.WAIT, is_ready: false });
    this.announceRoom(room, 202);
  }

  async ready(p) {
    let changed = null;
    await this.inRoom(p, async (room, me) => {
      if (room.status !== RoomStatus.WAIT_SYNC) return 'keep';
      me.is_ready = true;
      changed = room;
      return room;
    });
    if (changed) {
      this.announceRoom(changed, 203, { result_code: R.OK, time_server: this.now() });
      await this.maybeAllReady(changed.room_id);
    }
    return { result_code: R.OK, extra: '' };
  }

  async maybeAllReady(id, force = false) {
    await this.withRoom(id, async (room) => {
      if (!room || room.status !== RoomStatus.WAIT_SYNC) return 'keep';
      const present = room.players.filter((x) => x.game_status !== PlayerStatus.OUT_ROOM);
      if (!present.length) { room.status = RoomStatus.CLOSED; return room; }
      if (!force && !present.every((x) => x.is_ready)) return 'keep';
      for (const pl of room.players) {
        if (pl.game_status === PlayerStatus.OUT_ROOM) continue;
        // one who never got ready by the deadline is out
        pl.game_status = pl.is_ready ? PlayerStatus.RUNNING : PlayerStatus.OUT_ROOM;
      }
      room.status = RoomStatus.RUNNING;
      room.started_at = this.now();
      room.ready_at = 0;
      room.end_at = this.now() + this.s.battleMaxSeconds * 1000;
      this.announceRoom(room, 205, { result_code: R.OK, time_server: this.now() });
      return room;
    });
  }

  async progress(p, data) {
    if (!data) return fail('progress without sync_data');
    let reply = fail('not in a running battle');
    let room = null;
    await this.inRoom(p, async (r, me) => {
      if (r.status !== RoomStatus.RUNNING) return 'keep';
      const n = (k) => Math.trunc(Number(data[k]) || 0);
      const next = { game_status: n('game_status'), perfect: n('perfect'), good: n('good'), bad: n('bad'), score: n('score') };
      const why = this.implausible(r, me, next);
      if (why) { reply = fail(why); return 'keep'; }
      Object.assign(me, next, { last_update: this.now() });
      room = r;
      reply = { result_code: R.OK, extra: '' };
      return r;
    });
    if (room) {
      this.announceProgress(room);
      // only a report of a player out of the battle can end it
      if (!room.players.some((x) => x.game_status === PlayerStatus.RUNNING)) await this.maybeFinish(room.room_id);
    }
    return reply;
  }

  /** Why a progress report cannot be true, or null. The room keeps its last good values. */
  implausible(room, me, next) {
    if (me.game_status === PlayerStatus.OUT_ROOM) return 'out of the room';
    if (![PlayerStatus.RUNNING, PlayerStatus.DIE].includes(next.game_status)) return 'status ' + next.game_status + ' is not a battle status';
    if (me.game_status === PlayerStatus.DIE && next.game_status !== PlayerStatus.DIE) return 'a player out of the battle stays out';
    for (const k of ['perfect', 'good', 'bad', 'score']) {
      if (next[k] < 0) return k + ' below 0';
      if (next[k] < (me[k] || 0)) return k + ' fell';
    }
    const seconds = Math.max(1, (this.now() - room.started_at) / 1000);
    if (next.score > this.s.maxScorePerSecond * seconds) return 'score grows faster than ' + this.s.maxScorePerSecond + ' a second';
    return null;
  }

  announceProgress(room) {
    this.announce(room.players.filter((x) => x.game_status !== PlayerStatus.OUT_ROOM), 207, {
      result_code: R.OK, time_server: this.now(), room_id: room.room_id,
      new_sync_data: room.players.map((x) => this.playerInfo(x, room.room_id)),
    });
  }

  /** The finish: when every player is out of the battle, or when the time is up (force). */
  async maybeFinish(id, force = false) {
    await this.withRoom(id, async (room) => {
      if (!room || room.status !== RoomStatus.RUNNING) return 'keep';
      const playing = room.players.some((x) => x.game_status === PlayerStatus.RUNNING);
      if (playing && !force) return 'keep';
      const present = room.players.filter((x) => x.game_status !== PlayerStatus.OUT_ROOM);
      const finished = { ...room, players: this.ranked(room), status: room.custom ? RoomStatus.WAITING_REPLAY : RoomStatus.CLOSED };
      this.announce(present, 206, { room: this.roomInfo(finished), room_id: room.room_id, extra: '', result_code: R.OK });
      // everyone goes back to the lobby; a custom room waits for a replay under its number
      for (const pl of room.players) {
        const stored = await this.readPlayer(pl.sid);
        if (stored && stored.room_id === room.room_id) await this.setPlayerRoom(stored, '');
      }
      if (!room.custom) return 'delete';
      room.status = RoomStatus.WAITING_REPLAY;
      room.players = [];
      room.owner_room_id = '';
      room.started_at = 0;
      room.end_at = 0;
      return room;
    });
  }

  async autoMode(p, rq) {
    let room = null;
    await this.inRoom(p, async (r) => {
      if (r.owner_room_id !== p.sid || (r.status !== RoomStatus.OPEN && r.status !== RoomStatus.WAITING_REPLAY)) return 'keep';
      r.auto_mode = !!rq.auto;
      r.start_at = 0;
      this.armStart(r);
      room = r;
      return r;
    });
    if (room) this.announceRoom(room, 211, { type: 1, result_code: R.OK });
    return room ? { result_code: R.OK, extra: '' } : fail('only the master of a waiting room sets its mode');
  }

  async kick(p, target) {
    let room = null, victim = null;
    await this.inRoom(p, async (r) => {
      if (r.owner_room_id !== p.sid || target === p.sid) return 'keep';
      if (r.status !== RoomStatus.OPEN && r.status !== RoomStatus.WAITING_REPLAY) return 'keep';
      const i = r.players.findIndex((x) => x.sid === target);
      if (i < 0) return 'keep';
      victim = r.players.splice(i, 1)[0];
      this.armStart(r);
      room = r;
      return r;
    });
    if (!room) return fail('only the master kicks a player of its waiting room');
    const stored = await this.readPlayer(victim.sid);
    if (stored) await this.setPlayerRoom(stored, '');
    this.announce([victim], 209, { result_code: R.OK, extra: '', room_id: room.room_id });
    this.announceRoom(room, 201, { type: 3, result_code: R.OK });
    return { result_code: R.OK, extra: '', time_server: this.now() };
  }

  async listRooms(p) {
    const list = [];
    for (const id of await this.redis.smembers(this.key('rooms'))) {
      const room = await this.readRoom(id);
      if (room && room.custom && room.mode === p.mode) list.push(room);
    }
    list.sort((a, b) => a.unique_id - b.unique_id);
    return { result_code: R.OK, extra: '', rs_available_room: { list_room: list.map((r) => this.roomInfo(r)), result_code: R.OK } };
  }

  async roomInfoReply(id) {
    const room = await this.readRoom(id);
    if (!room) return { result_code: R.NOT_FOUND, extra: 'no room', rs_room_info: {} };
    return { result_code: R.OK, extra: '', time_server: this.now(), rs_room_info: { room: this.roomInfo(room) } };
  }

  async chat(p, content) {
    if (content.length > this.s.maxChatLength) return fail('chat longer than ' + this.s.maxChatLength);
    const room = p.room_id ? await this.readRoom(p.room_id) : null;
    if (!room || !room.players.some((x) => x.sid === p.sid)) return fail('not in a room');
    // every member hears it, the sender included
    this.announce(room.players.filter((x) => x.game_status !== PlayerStatus.OUT_ROOM), 208, {
      result_code: R.OK, user_chat_sid: p.sid, content, room_id: room.room_id, sid: p.sid, user_id: p.user_id, user_name: p.user_name,
    });
    return { result_code: R.OK, extra: '' };
  }

  // ---- timers --------------------------------------------------------------------------------------------

  /** One pass over the rooms' deadlines and the players of lapsed processes, each room under its lock. The
   * rooms are read in one go and the liveness of processes and players asked in one pipeline. */
  async tick() {
    const now = this.now();
    const ids = await this.redis.smembers(this.key('rooms'));
    const texts = ids.length ? await this.redis.mget(ids.map((id) => this.key('room', id))) : [];
    const rooms = [];
    for (let i = 0; i < ids.length; i++) {
      if (texts[i]) rooms.push(JSON.parse(texts[i]));
      else await this.redis.srem(this.key('rooms'), ids[i]);
    }
    const seated = rooms.flatMap((r) => r.players.filter((pl) => pl.game_status !== PlayerStatus.OUT_ROOM).map((pl) => ({ room: r, pl })));
    const procs = [...new Set(seated.map((x) => x.pl.proc))].filter((pr) => pr !== this.proc);
    const check = this.redis.pipeline();
    for (const pr of procs) check.exists(this.key('proc', pr));
    for (const x of seated) check.exists(this.key('player', x.pl.sid));
    const answers = seated.length || procs.length ? (await check.exec()).map(([, v]) => v) : [];
    const alive = new Map(procs.map((pr, i) => [pr, answers[i] === 1]));
    for (let i = 0; i < seated.length; i++) {
      const { room, pl } = seated[i];
      // a player of a process that stopped renewing its key, or one whose connection went while it was seated
      const gone = (pl.proc !== this.proc && !alive.get(pl.proc)) || answers[procs.length + i] !== 1;
      if (gone) { await this.leaveRoom({ sid: pl.sid, room_id: room.room_id }, true); await this.redis.del(this.key('player', pl.sid)); }
    }
    for (const room of rooms) {
      if (room.start_at && room.start_at <= now) await this.autoStart(room.room_id);
      if (room.ready_at && room.ready_at <= now) await this.maybeAllReady(room.room_id, true);
      if (room.end_at && room.end_at <= now) await this.maybeFinish(room.room_id, true);
    }
    for (const mode of ['pb', 'legacy']) if ((await this.redis.llen(this.key('queue', mode))) > 0) await this.match(mode);
  }

  async autoStart(id) {
    await this.withRoom(id, async (room) => {
      if (!room || !room.start_at || room.start_at > this.now()) return 'keep';
      if (room.status !== RoomStatus.OPEN && room.status !== RoomStatus.WAITING_REPLAY) return 'keep';
      if (room.players.length < TO_START || !room.auto_mode) { room.start_at = 0; return room; }
      this.moveToGameplay(room);
      return room;
    });
  }
}

function fail(extra) { return { result_code: R.FAILED, extra }; }

module.exports = { Core, SEATS, TO_START, fail };
