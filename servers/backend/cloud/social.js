// The friend, global and per-song rankings and the passed-friend push check. A player's ranking card is made from
// its cloud copy ("UserData" of key "social:<id>") each time that copy is saved, and kept in "PlayerCard"; friends
// are the fixture graph's (servers/social/fixtures.json), plus the tester ids of the setting socialTesters.
const fs = require('fs');
const path = require('path');
const settings = require('../settings');
const fx = require('../../social/fixtures');
const { ensureSchemas } = require('./schema');
const P = require('./params');

const MAX_FRIENDS = 200;
const SONG_BOARD_ROWS = 100;
const MAX_LEVEL = 100000;

const n = (v) => (Number.isInteger(v) && v >= 0 && v <= P.INT32_MAX ? v : 0);
const textOf = (v, max) => (typeof v === 'string' ? [...v].slice(0, max).join('') : '');

// Song ids of the shipped catalogue, read again when the file changes; null without one.
let catalogue = { mtime: -1, ids: null };
function catalogueIds() {
  const file = path.join(settings.contentRoot, 'tables', 'song_data.tsv');
  try {
    const mtime = fs.statSync(file).mtimeMs;
    if (mtime !== catalogue.mtime) {
      const lines = fs.readFileSync(file, 'utf8').split('\n').filter((l) => l.trim().length > 0);
      const column = lines[0].split('\t').indexOf('id');
      const ids = column < 0 ? null : new Set(lines.slice(1).map((l) => Number.parseInt(l.split('\t')[column], 10)).filter(Number.isSafeInteger));
      catalogue = { mtime, ids };
    }
  } catch { catalogue = { mtime: -1, ids: null }; }
  return catalogue.ids;
}

// The ranking card of a player from its cloud copy: name, level, VIP, country, totals, every song result, and its
// push identities as opaque handles. Totals count the catalogue's songs, crowns of all and stars of songs
// without a crown, as the game counts its own.
function cardOf(socialId, profile) {
  const fixture = fx.player(socialId);
  const ids = catalogueIds();
  const songs = profile && typeof profile.song_data === 'object' && profile.song_data && !Array.isArray(profile.song_data) ? profile.song_data : {};
  const rank = {};
  let totalCrown = 0;
  let totalStar = 0;
  for (const [key, r] of Object.entries(songs)) {
    const song = Number(key);
    if (!Number.isInteger(song) || song < 0 || song > P.INT32_MAX || !r || typeof r !== 'object') continue;
    const row = { id: song, star: n(r.star), crown: n(r.crown), score: n(r.score), isFavourite: false };
    rank[String(song)] = row;
    if (ids && !ids.has(song)) continue;
    totalCrown += row.crown;
    if (row.crown <= 0) totalStar += row.star;
  }
  const level = Math.min(MAX_LEVEL, Math.max(1, n(profile && profile.level) || 1));
  const country = textOf(profile && profile.country, 8) || (fixture && fixture.country) || '';
  return {
    id: socialId,
    name: textOf(profile && profile.facebook_name, 64) || (fixture && fixture.name) || '',
    level,
    totalStar,
    totalCrown,
    isVip: n(profile && profile.isVip) > 0 ? 1 : 0,
    totalRanking: totalCrown * 10000 + level * 100,
    oneSignalToken: P.handle('one_signal', textOf(profile && profile.one_signal, 512)),
    oneSignalUserId: P.handle('one_signal_user', textOf(profile && profile.one_signal_user_id, 512)),
    push_id: P.handle('push', textOf(profile && profile.push_id, 512)),
    country,
    rank,
  };
}

function readProfile(text) {
  try {
    const v = JSON.parse(text);
    return v && typeof v === 'object' && !Array.isArray(v) ? v : {};
  } catch { return {}; }
}

async function storeCard(socialId, dataText) {
  const card = cardOf(socialId, readProfile(dataText));
  const q = new Parse.Query('PlayerCard');
  q.equalTo('socialId', socialId);
  const row = (await q.first({ useMasterKey: true })) || new Parse.Object('PlayerCard');
  row.set({
    socialId, name: card.name, level: card.level, totalCrown: card.totalCrown, totalStar: card.totalStar,
    totalRanking: card.totalRanking, isVip: card.isVip, country: card.country, hasPush: card.push_id !== '', card,
  });
  await row.save(null, { useMasterKey: true });
  return row;
}

// A saved cloud copy of a social player refreshes its card before the save answers: the game's saves call this
// (they write the copy in their own transaction, past Parse's hooks), the seed's writes reach it through afterSave.
async function refreshCard(key, data) {
  if (typeof key !== 'string' || !key.startsWith('social:')) return;
  try {
    await ensureSchemas();
    await P.oneAtATime('card:' + key, () => storeCard(key.slice('social:'.length), data || ''));
  } catch (e) {
    console.error(`ranking card not kept (${(e && e.code) || (e && e.name) || 'error'})`);
  }
}

Parse.Cloud.afterSave('UserData', (req) => refreshCard(req.object.get('key'), req.object.get('data')));

// The social id on a user is the backend's record of what its last login proved: no client sets it.
Parse.Cloud.beforeSave(Parse.User, (req) => {
  if (!req.master && req.object.dirtyKeys().includes('socialId')) P.fail(Parse.Error.OPERATION_FORBIDDEN, 'socialId is kept by the backend');
});

// The cards of these social ids; one whose copy was saved before cards were kept is made now.
async function cardsOf(ids) {
  if (ids.length === 0) return new Map();
  const q = new Parse.Query('PlayerCard');
  q.containedIn('socialId', ids);
  q.limit(ids.length);
  const found = new Map((await q.find({ useMasterKey: true })).map((r) => [r.get('socialId'), r]));
  const missing = ids.filter((id) => !found.has(id));
  if (missing.length > 0) {
    const copies = new Parse.Query('UserData');
    copies.containedIn('key', missing.map((id) => 'social:' + id));
    copies.descending('updatedAt');
    copies.limit(missing.length * 4);
    const seen = new Set();
    for (const c of await copies.find({ useMasterKey: true })) {
      const id = c.get('key').slice('social:'.length);
      if (seen.has(id)) continue;
      seen.add(id);
      found.set(id, await P.oneAtATime('card:social:' + id, () => storeCard(id, c.get('data') || '')));
    }
  }
  return found;
}

function testers() {
  return String(settings.socialTesters || '').split(',').map((s) => s.trim()).filter(Boolean);
}

// Unix milliseconds of the server's clock.
const serverTime = () => Date.now();

module.exports = (define) => {
  // {friends_id: [ids]} -> the cards of those who are friends of the caller (or testers), keyed by id.
  define('QueryLevelRankFriendsInParse', async (req) => {
    P.requireUser(req);
    await ensureSchemas();
    const list = req.params.friends_id;
    if (!Array.isArray(list) || list.length > MAX_FRIENDS) P.invalid(`friends_id must be a list of at most ${MAX_FRIENDS} ids`);
    const asked = [...new Set(list.map((v) => P.id(v, 'friends_id')))];
    const me = await P.provenSocialId(req);
    const extra = new Set(testers());
    const allowed = asked.filter((f) => f !== me && (extra.has(f) || (me && fx.areFriends(me, f))));
    const cards = await cardsOf(allowed);
    const data = {};
    for (const id of allowed) if (cards.has(id)) data[id] = cards.get(id).get('card');
    return { result_code: 1, extra: '', data, server_time: serverTime() };
  });

  // {skip_index, limit, user_id, total_ranking} -> the board of social players, best first, and the caller's place.
  define('GetGlobalRanking', async (req) => {
    P.requireUser(req);
    await ensureSchemas();
    const p = req.params;
    const skip = P.optionalWhole(p.skip_index, 'skip_index', 0);
    if (typeof p.limit !== 'number' || !Number.isInteger(p.limit) || p.limit < 1 || p.limit > 100) P.invalid('limit must be a whole number from 1 to 100');
    const claimed = P.id(p.user_id, 'user_id', true);
    // the total the game sends is its own claim: the board reads the cards
    if (p.total_ranking !== undefined && p.total_ranking !== null && !Number.isSafeInteger(p.total_ranking)) P.invalid('total_ranking must be a whole number');
    const q = new Parse.Query('PlayerCard');
    q.descending('totalRanking');
    q.addDescending('totalStar');
    q.addAscending('socialId');
    q.skip(skip);
    q.limit(p.limit);
    const rows = await q.find({ useMasterKey: true });
    let indexMe = -1;
    if (claimed && claimed === (await P.provenSocialId(req))) {
      const mine = (await cardsOf([claimed])).get(claimed);
      if (mine) {
        const r = mine.get('totalRanking');
        const s = mine.get('totalStar');
        const count = (build) => { const c = new Parse.Query('PlayerCard'); build(c); return c.count({ useMasterKey: true }); };
        indexMe = 1 + (await count((c) => c.greaterThan('totalRanking', r)))
          + (await count((c) => { c.equalTo('totalRanking', r); c.greaterThan('totalStar', s); }))
          + (await count((c) => { c.equalTo('totalRanking', r); c.equalTo('totalStar', s); c.lessThan('socialId', claimed); }));
      }
    }
    const data = rows.map((r) => ({
      level: r.get('level'), total_ranking: r.get('totalRanking'), total_crown: r.get('totalCrown'), total_star: r.get('totalStar'),
      user_id: r.get('socialId'), user_name: r.get('name'), country: r.get('country') || '', isVip: r.get('isVip') || 0,
    }));
    return { result_code: 1, extra: '', index_me: indexMe, server_time: serverTime(), data };
  });

  // {song_id, level, user_id, user_name, score, is_vip} -> the song's best scores of social players; the caller's
  // best is kept (for its proven id only) and its row is always in the reply.
  define('GetEachSongRanking', async (req) => {
    P.requireUser(req);
    await ensureSchemas();
    const p = req.params;
    const songId = P.whole(p.song_id, 'song_id');
    const level = P.optionalWhole(p.level, 'level', 1);
    const claimedName = P.name(p.user_name, 'user_name');
    const score = P.whole(p.score, 'score');
    const vip = P.optionalWhole(p.is_vip, 'is_vip', 0) > 0 ? 1 : 0;
    const who = await P.owner(req, p.user_id, 'user_id');

    // the caller's best: kept for its proven id; a guest's score only stands where it would
    let best = score;
    if (who.socialId) {
      best = await P.oneAtATime(`song:${who.socialId}:${songId}`, async () => {
        const q = new Parse.Query('SongScore');
        q.equalTo('socialId', who.socialId);
        q.equalTo('songId', songId);
        const row = (await q.first({ useMasterKey: true })) || new Parse.Object('SongScore');
        const card = (await cardsOf([who.socialId])).get(who.socialId);
        const fixture = fx.player(who.socialId);
        row.set({
          socialId: who.socialId, songId, score: Math.max(score, row.get('score') || 0),
          name: claimedName || (card && card.get('name')) || (fixture && fixture.name) || '', level, isVip: vip,
          country: (card && card.get('country')) || (fixture && fixture.country) || '',
        });
        await row.save(null, { useMasterKey: true });
        return row.get('score');
      });
    }

    const board = new Parse.Query('SongScore');
    board.equalTo('songId', songId);
    board.descending('score');
    board.addAscending('socialId');
    board.limit(SONG_BOARD_ROWS);
    const rows = await board.find({ useMasterKey: true });
    const data = rows.map((r, i) => ({
      facebook_id: r.get('socialId'), facebook_name: r.get('name') || '', level: r.get('level') || 1, score: r.get('score') || 0,
      rank: i + 1, isVip: r.get('isVip') || 0, country: r.get('country') || '',
    }));

    let indexMe = data.findIndex((r) => who.socialId && r.facebook_id === who.socialId) + 1;
    if (indexMe === 0) {
      const ahead = new Parse.Query('SongScore');
      ahead.equalTo('songId', songId);
      ahead.greaterThan('score', best);
      let place = 1 + (await ahead.count({ useMasterKey: true }));
      if (who.socialId) {
        const tied = new Parse.Query('SongScore');
        tied.equalTo('songId', songId);
        tied.equalTo('score', best);
        tied.lessThan('socialId', who.socialId);
        place += await tied.count({ useMasterKey: true });
      }
      const card = who.socialId ? (await cardsOf([who.socialId])).get(who.socialId) : null;
      data.push({
        facebook_id: who.socialId, facebook_name: claimedName || (card && card.get('name')) || '', level, score: best, rank: place,
        isVip: vip, country: (card && card.get('country')) || '',
      });
      indexMe = who.socialId ? place : -1;
    }
    return { result_code: 1, index_me: indexMe, data };
  });

  // {facebook_id: the friend} -> result_code 1 when a push to that friend may go now: a confirmed friend of the
  // caller with a push identity, once per friend per UTC day.
  define('CheckPushFriend', async (req) => {
    P.requireUser(req);
    await ensureSchemas();
    const friend = P.id(req.params.facebook_id, 'facebook_id');
    const me = await P.provenSocialId(req);
    if (!me) P.fail(Parse.Error.OPERATION_FORBIDDEN, 'a social login is required');
    if (!fx.areFriends(me, friend)) return { result_code: 0, extra: 'not a friend' };
    const card = (await cardsOf([friend])).get(friend);
    if (!card || !card.get('hasPush')) return { result_code: 0, extra: 'no push identity' };
    const day = P.dayText(new Date());
    return P.oneAtATime(`push:${me}:${friend}`, async () => {
      const q = new Parse.Query('PushRecord');
      q.equalTo('sender', me);
      q.equalTo('friend', friend);
      q.equalTo('day', day);
      if (await q.first({ useMasterKey: true })) return { result_code: 0, extra: 'already sent today' };
      const record = new Parse.Object('PushRecord');
      record.set({ sender: me, friend, day });
      await record.save(null, { useMasterKey: true });
      return { result_code: 1, extra: '' };
    });
  });
};

module.exports.cardOf = cardOf;
module.exports.refreshCard = refreshCard;
