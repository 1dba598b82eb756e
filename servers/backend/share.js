// The share-image server of result sharing, mounted by the backend at /shareResult: a POST of the form field "data"
// (the share request as JSON) is answered with the card the server drew for it ({image, link, title, description}),
// its picture at `image` and a page at `link`. Cards are kept in memory for an hour.
//
// Faults for tests and development: the setting shareFault ("stall" or "malformed") applies to every POST, and a
// path prefix asks for one: /_fault/stall (the answer comes after shareStallSeconds, or ?seconds=N),
// /_fault/malformed (an answer that is not a reply object), /_fault/slowimage (the card's picture answers only
// after ?seconds=N, default 45), /_fault/noimage (the reply's picture address names no card, which is not found).
// Nothing of a request is logged.
'use strict';
const crypto = require('crypto');
const { Canvas } = require('../social/png');

const MAX_DATA_BYTES = 16 * 1024;
const MAX_BODY_BYTES = 64 * 1024;
// the boards send three rows, the battle result its four places
const MAX_ROWS = 4;
const MAX_NAME_CHARS = 64;
const MAX_TEXT_CHARS = 128;
const KEEP_MS = 3600 * 1000;
const KEEP_CARDS = 500;
const INT32_MAX = 2147483647;
const INVALID_VALUE = 162;
const INVALID_JSON = 107;

// The sharing screens by the member name the request carries, with the caption and colour of their card.
const SCENES = {
  normalResultScore: ['SONG RESULT', '#3f51b5'],
  friendLeaderboard: ['FRIENDS LEADERBOARD', '#00897b'],
  globalLeaderboard: ['GLOBAL LEADERBOARD', '#6a1b9a'],
  friendSongLeaderboard: ['FRIENDS ON THIS SONG', '#00838f'],
  globalSongLeaderboard: ['EVERYONE ON THIS SONG', '#4527a0'],
  multiplayerResult: ['ONLINE BATTLE', '#c62828'],
  rankUp: ['RANK UP', '#ef6c00'],
  challengeResult: ['CHALLENGE', '#2e7d32'],
};

class Refusal extends Error {
  constructor(code, message) { super(message); this.code = code; }
}
const refuse = (message, code = INVALID_VALUE) => { throw new Refusal(code, message); };

const chars = (s) => [...s].length;
function text(v, what, max) {
  if (v === undefined || v === null) return '';
  if (typeof v !== 'string' || chars(v) > max) refuse(`${what} must be a text of at most ${max} characters`);
  return v;
}
function whole(v, what) {
  if (v === undefined || v === null) return 0;
  if (typeof v !== 'number' || !Number.isInteger(v) || v < 0 || v > INT32_MAX) refuse(`${what} must be a whole number from 0 to ${INT32_MAX}`);
  return v;
}

// The request of a "data" field, checked; a refusal names what is wrong with a fixed text.
function readRequest(data) {
  if (typeof data !== 'string' || data.length === 0) refuse('the form field data is missing');
  if (Buffer.byteLength(data, 'utf8') > MAX_DATA_BYTES) refuse('share data must be at most 16 KiB');
  let r;
  try { r = JSON.parse(data); } catch { r = null; }
  if (!r || typeof r !== 'object' || Array.isArray(r)) refuse('share data must be a JSON object', INVALID_JSON);
  if (typeof r.typeScene !== 'string' || !Object.hasOwn(SCENES, r.typeScene)) refuse('typeScene must name a sharing screen');
  text(r.appId, 'appId', MAX_TEXT_CHARS);
  text(r.fbToken, 'fbToken', 1024);
  const rows = r.rawDataUser === undefined || r.rawDataUser === null ? [] : r.rawDataUser;
  if (!Array.isArray(rows) || rows.length > MAX_ROWS) refuse(`rawDataUser must hold at most ${MAX_ROWS} rows`);
  return {
    typeScene: r.typeScene,
    songName: text(r.songName, 'songName', MAX_TEXT_CHARS),
    totalFriends: whole(r.totalFriends, 'totalFriends'),
    myRank: whole(r.myRank, 'myRank'),
    rows: rows.map((row) => {
      if (!row || typeof row !== 'object' || Array.isArray(row)) refuse('each row of rawDataUser must be an object');
      if (row.me !== undefined && row.me !== null && typeof row.me !== 'boolean') refuse('me must be true or false');
      return {
        rank: whole(row.rank, 'rank'), name: text(row.name, 'names', MAX_NAME_CHARS), fbId: text(row.fbId, 'fbId', 128),
        totalCrown: whole(row.totalCrown, 'totalCrown'), level: whole(row.level, 'level'), score: whole(row.score, 'score'), me: row.me === true,
      };
    }),
  };
}

function describe(r) {
  const me = r.rows.find((x) => x.me) || r.rows[0];
  const who = me && me.name ? me.name : 'I';
  switch (r.typeScene) {
    case 'normalResultScore': return `${who} scored ${me ? me.score : 0} on ${r.songName || 'a song'}`;
    case 'challengeResult': return `${who} scored ${me ? me.score : 0} in the ${r.songName || ''} challenge`.replace('  ', ' ');
    case 'rankUp': return `${who} just passed ${r.rows[1] && r.rows[1].name ? r.rows[1].name : 'a friend'} on the friends' board`;
    case 'multiplayerResult': return `${who} scored ${me ? me.score : 0} in an online battle`;
    default: return `${who} is number ${r.myRank || (me ? me.rank : 0)} on the ${SCENES[r.typeScene][0].toLowerCase()}`;
  }
}

// The card: a band of the screen's colour with its caption and the song, then a line per row.
function draw(r) {
  const [caption, colour] = SCENES[r.typeScene];
  const c = new Canvas(600, 315, '#fafafa');
  c.fill(0, 0, 600, 96, colour);
  c.text(24, 18, 'TESSERA TILES', 3, '#ffffff');
  c.text(24, 52, caption, 4, '#ffffff', 552);
  if (r.songName) c.text(24, 108, r.songName, 3, '#424242', 552);
  const scoreboard = r.typeScene === 'normalResultScore' || r.typeScene === 'challengeResult' || r.typeScene === 'multiplayerResult'
    || r.typeScene.endsWith('SongLeaderboard');
  // four rows fit the card only closer together
  const pitch = r.rows.length > 3 ? 42 : 56;
  r.rows.forEach((row, i) => {
    const y = 140 + i * pitch;
    c.roundBox(16, y, 568, pitch - 8, 10, row.me ? '#fff3e0' : '#eeeeee');
    const line = y + Math.round((pitch - 8 - 21) / 2);
    c.text(28, line, row.rank > 0 ? `#${row.rank}` : '', 3, '#616161');
    c.text(110, line, row.name || '...', 3, '#212121', 300);
    const right = scoreboard ? String(row.score) : `${row.totalCrown} CROWNS LV ${row.level}`;
    c.text(572 - Canvas.textWidth(right, 3), line, right, 3, row.me ? '#e65100' : '#424242');
  });
  return c.png();
}

function send(res, status, body, type = 'application/json') {
  const data = Buffer.isBuffer(body) ? body : Buffer.from(typeof body === 'string' ? body : JSON.stringify(body), 'utf8');
  res.writeHead(status, { 'Content-Type': type, 'Content-Length': String(data.length), 'Cache-Control': 'no-store' });
  res.end(data);
}

const escapeHtml = (s) => s.replace(/[&<>"']/g, (ch) => `&#${ch.charCodeAt(0)};`);

function readBody(req) {
  return new Promise((resolve, reject) => {
    const parts = [];
    let size = 0;
    // an oversized body is read to its end (and dropped), so that the refusal still reaches the client
    req.on('data', (chunk) => {
      size += chunk.length;
      if (size <= MAX_BODY_BYTES) parts.push(chunk);
    });
    req.on('end', () => {
      if (size > MAX_BODY_BYTES) reject(new Refusal(INVALID_VALUE, 'share data must be at most 16 KiB'));
      else resolve(Buffer.concat(parts).toString('utf8'));
    });
    req.on('error', () => reject(new Refusal(INVALID_VALUE, 'the request body is unreadable')));
  });
}

// The request handler; `options.base()` is the backend's address as the game reaches it, `options.fault()` and
// `options.stallSeconds()` the settings.
function middleware(options) {
  const cards = new Map();
  const keep = (card) => {
    const now = Date.now();
    for (const [id, c] of cards) if (c.at < now - KEEP_MS || cards.size >= KEEP_CARDS) cards.delete(id); else break;
    const id = crypto.randomBytes(12).toString('hex');
    cards.set(id, { ...card, at: now });
    return id;
  };
  const seconds = (url, fallback) => {
    const v = Number(url.searchParams.get('seconds'));
    return url.searchParams.has('seconds') && Number.isFinite(v) && v >= 0 ? Math.min(v, 300) : fallback;
  };
  const later = (req, res, secs, then) => {
    const timer = setTimeout(then, secs * 1000);
    res.on('close', () => clearTimeout(timer));
  };

  return (req, res, next) => {
    const url = new URL(req.url, 'http://localhost');
    let pathname = url.pathname;
    let fault = null;
    const m = /^\/_fault\/(stall|malformed|slowimage|noimage)(\/.*)?$/.exec(pathname);
    if (m) { fault = m[1]; pathname = m[2] || '/'; }

    const got = /^\/(card|view)\/([0-9a-f]{24})(\.png)?$/.exec(pathname);
    if (got && req.method === 'GET') {
      const card = cards.get(got[2]);
      if (!card || (got[1] === 'card') !== (got[3] === '.png')) return send(res, 404, 'no such card\n', 'text/plain');
      if (got[1] === 'view') {
        const page = `<!doctype html><html><head><meta charset="utf-8"><title>${escapeHtml(card.title)}</title>`
          + `<meta property="og:title" content="${escapeHtml(card.title)}"><meta property="og:description" content="${escapeHtml(card.description)}">`
          + `<meta property="og:image" content="${options.base()}/shareResult/card/${got[2]}.png"></head>`
          + `<body><img src="../card/${got[2]}.png" alt=""><p>${escapeHtml(card.description)}</p></body></html>`;
        return send(res, 200, page, 'text/html; charset=utf-8');
      }
      const hold = Number(url.searchParams.get('hold'));
      if (Number.isFinite(hold) && hold > 0) return later(req, res, Math.min(hold, 300), () => send(res, 200, card.png, 'image/png'));
      return send(res, 200, card.png, 'image/png');
    }
    if (pathname !== '/' || req.method !== 'POST') {
      if (next) return next();
      return send(res, 404, 'not found\n', 'text/plain');
    }

    fault = fault || options.fault() || null;
    readBody(req).then((body) => {
      const type = String(req.headers['content-type'] || '').split(';')[0].trim().toLowerCase();
      if (type !== 'application/x-www-form-urlencoded') refuse('the request must be a form with the field data');
      const r = readRequest(new URLSearchParams(body).get('data'));
      const title = 'Tessera Tiles';
      const description = describe(r);
      const id = keep({ png: draw(r), title, description });
      const base = `${options.base()}/shareResult`;
      const hold = fault === 'slowimage' ? `?hold=${seconds(url, 45)}` : '';
      const card = fault === 'noimage' ? '0'.repeat(24) : id;
      const reply = { image: `${base}/card/${card}.png${hold}`, link: `${base}/view/${id}`, title, description };
      if (fault === 'malformed') return send(res, 200, '{"image": "', 'application/json');
      if (fault === 'stall') return later(req, res, seconds(url, options.stallSeconds()), () => send(res, 200, reply));
      return send(res, 200, reply);
    }).catch((e) => {
      if (e instanceof Refusal) return send(res, 400, { code: e.code, error: e.message });
      console.error(`share: a card failed (${(e && e.code) || (e && e.name) || 'error'})`);
      return send(res, 500, { code: 1, error: 'internal error' });
    });
  };
}

module.exports = { middleware, readRequest, SCENES, MAX_DATA_BYTES };
