// The local social network: login with permissions, the Graph paths the game reads ("me", "me/friends",
// "me/invitable_friends"), app requests, and a picture host. Its players and friendships are the fixture file's.
// An access token is a social session of the backend (the peer has it issued through `sessions`), so the same
// token that reads the Graph proves the social id to the cloud code. Only Node's built-in modules are used, and
// nothing of a request (tokens, ids, bodies) is logged.
//
//   POST /oauth/login     {"user": "<fixture id>", "permissions": ["public_profile", ...]}
//   POST /oauth/refresh   (Authorization: Bearer <token>) a new token for a held one, expired or not
//   POST /oauth/logout    (Authorization: Bearer <token>)
//   GET  /graph/me?fields=id,name,...
//   GET  /graph/me/friends?fields=id,name&limit=N&after=CURSOR
//   GET  /graph/me/invitable_friends?fields=id,name,picture&limit=N&after=CURSOR
//   POST /graph/me/apprequests  {"to": [ids] or "a,b", "message", "data", "title"}
//   GET  /picture/<id>/picture?type=small|normal|large|square
'use strict';
const crypto = require('crypto');
const http = require('http');
const fx = require('./fixtures');
const { Canvas } = require('./png');

const MAX_BODY = 16 * 1024;
const KNOWN_PERMISSIONS = new Set(['public_profile', 'email', 'user_friends']);
const PROFILE_FIELDS = ['id', 'name', 'email', 'first_name', 'middle_name', 'last_name'];
const MAX_PAGE = 200;
const MAX_RECIPIENTS = 50;
// How long after its end a token may still be renewed.
const RENEW_DAYS = 30;
const PICTURE_SIZES = { small: 50, square: 50, normal: 100, large: 200 };
const TOKEN = /^[0-9a-f]{64}$/;

class GraphError extends Error {
  constructor(status, code, message) { super(message); this.status = status; this.code = code; }
}

function send(res, status, body, type = 'application/json') {
  const data = Buffer.isBuffer(body) ? body : Buffer.from(typeof body === 'string' ? body : JSON.stringify(body), 'utf8');
  res.writeHead(status, { 'Content-Type': type, 'Content-Length': String(data.length), 'Cache-Control': 'no-store' });
  res.end(data);
}

function readJson(req) {
  return new Promise((resolve, reject) => {
    const parts = [];
    let size = 0;
    // an oversized body is read to its end (and dropped), so that the refusal still reaches the client
    req.on('data', (c) => {
      size += c.length;
      if (size <= MAX_BODY) parts.push(c);
    });
    req.on('end', () => {
      if (size > MAX_BODY) return reject(new GraphError(413, 100, 'request body too large'));
      const text = Buffer.concat(parts).toString('utf8');
      if (text.trim() === '') return resolve({});
      try {
        const v = JSON.parse(text);
        if (!v || typeof v !== 'object' || Array.isArray(v)) throw new Error('not an object');
        resolve(v);
      } catch { reject(new GraphError(400, 100, 'request body is not a JSON object')); }
    });
    req.on('error', () => reject(new GraphError(400, 100, 'request body unreadable')));
  });
}

function bearer(req) {
  const m = /^Bearer\s+(\S+)$/i.exec(req.headers.authorization || '');
  if (!m || !TOKEN.test(m[1])) throw new GraphError(401, 190, 'an access token is required');
  return m[1];
}

function fieldsOf(url, allowed, fallback) {
  const asked = url.searchParams.get('fields');
  if (asked === null) return fallback;
  return asked.split(',').map((f) => f.trim()).filter((f) => allowed.includes(f));
}

function pageOf(url, list, defaultLimit, base) {
  const limitText = url.searchParams.get('limit');
  const limit = limitText === null || limitText === '' ? defaultLimit : Number(limitText);
  if (!Number.isInteger(limit) || limit < 1 || limit > MAX_PAGE) throw new GraphError(400, 100, `limit must be a whole number from 1 to ${MAX_PAGE}`);
  let start = 0;
  const after = url.searchParams.get('after');
  if (after) {
    const n = /^[A-Za-z0-9_-]{1,16}$/.test(after) ? Number(Buffer.from(after, 'base64url').toString('utf8')) : NaN;
    if (!Number.isInteger(n) || n < 0 || n > list.length) throw new GraphError(400, 100, 'after is not a cursor of this list');
    start = n;
  }
  const items = list.slice(start, start + limit);
  const cursor = (i) => Buffer.from(String(i), 'utf8').toString('base64url');
  const paging = { cursors: { before: cursor(start), after: cursor(start + items.length) } };
  if (start + items.length < list.length) {
    const next = new URLSearchParams(url.searchParams);
    next.set('limit', String(limit));
    next.set('after', paging.cursors.after);
    paging.next = `${base}${url.pathname}?${next}`;
  }
  return { items, paging };
}

// A picture for a player: a colour of the id behind its initials.
function avatar(p, size) {
  const h = crypto.createHash('sha256').update(p.id).digest();
  const hue = h[0] / 255;
  const rgb = (l) => {
    const k = (n) => (n + hue * 12) % 12;
    const a = 0.55 * Math.min(l, 1 - l);
    return [0, 8, 4].map((n) => Math.round(255 * (l - a * Math.max(-1, Math.min(k(n) - 3, 9 - k(n), 1)))));
  };
  const c = new Canvas(size, size, rgb(0.42));
  c.disc(size / 2, size / 2, size * 0.42, rgb(0.62));
  const initials = p.name.split(/[\s-]+/).filter(Boolean).map((w) => w[0]).slice(0, 2).join('');
  const scale = Math.max(1, Math.floor(size / 20));
  const w = Canvas.textWidth(initials, scale);
  c.text(Math.round((size - w) / 2), Math.round((size - 7 * scale) / 2), initials, scale, '#ffffff');
  return c.png();
}

/**
 * The request handler of the peer.
 * @param options.sessions  { issue(socialId) -> {token, expiresAt}, verify(token, graceMs) -> {socialId, id} | null, revoke(id) }
 * @param options.publicBase  the peer's own address as the game reaches it (for picture addresses)
 */
function middleware(options) {
  const { sessions } = options;
  const base = () => (typeof options.publicBase === 'function' ? options.publicBase() : options.publicBase).replace(/\/+$/, '');
  const pictures = new Map();
  const pictureOf = (id) => `${base()}/picture/${encodeURIComponent(id)}/picture?type=normal`;

  async function who(req, graceMs = 0) {
    const s = await sessions.verify(bearer(req), graceMs);
    if (!s) throw new GraphError(401, 190, 'the access token is not valid');
    const p = fx.player(s.socialId);
    if (!p) throw new GraphError(401, 190, 'the access token belongs to no player of this network');
    return { p, session: s };
  }

  function tokenReply(p, issued, granted) {
    const reply = { access_token: issued.token, token_type: 'bearer', expires_at: issued.expiresAt, user_id: p.id };
    if (granted) { reply.granted_scopes = granted; reply.denied_scopes = []; }
    return reply;
  }

  const routes = {
    'POST /oauth/login': async (req) => {
      const body = await readJson(req);
      const p = typeof body.user === 'string' ? fx.player(body.user) : null;
      if (!p) throw new GraphError(400, 100, 'user is not a player of this network');
      const asked = body.permissions === undefined ? ['public_profile'] : body.permissions;
      if (!Array.isArray(asked) || asked.length > 10 || asked.some((x) => typeof x !== 'string' || !KNOWN_PERMISSIONS.has(x))) {
        throw new GraphError(400, 100, 'permissions must be a list of known permissions');
      }
      const granted = ['public_profile', ...new Set(asked.filter((x) => x !== 'public_profile'))];
      return [200, tokenReply(p, await sessions.issue(p.id), granted)];
    },
    'POST /oauth/refresh': async (req) => {
      const { p, session } = await who(req, RENEW_DAYS * 24 * 3600 * 1000);
      const issued = await sessions.issue(p.id);
      await sessions.revoke(session.id);
      return [200, tokenReply(p, issued, null)];
    },
    'POST /oauth/logout': async (req) => {
      const { session } = await who(req, RENEW_DAYS * 24 * 3600 * 1000);
      await sessions.revoke(session.id);
      return [200, { success: true }];
    },
    'GET /graph/me': async (req, url) => {
      const { p } = await who(req);
      const profile = { id: p.id, name: p.name, email: fx.email(p), first_name: p.first_name || '', middle_name: '', last_name: p.last_name || '' };
      const out = { id: p.id };
      for (const f of fieldsOf(url, PROFILE_FIELDS, ['id', 'name'])) out[f] = profile[f];
      return [200, out];
    },
    'GET /graph/me/friends': async (req, url) => {
      const { p } = await who(req);
      const fields = fieldsOf(url, ['id', 'name', 'picture'], ['id', 'name']);
      const all = fx.friendsOf(p.id);
      const page = pageOf(url, all, 25, base());
      return [200, { data: page.items.map((id) => card(id, fields)), paging: page.paging, summary: { total_count: all.length } }];
    },
    'GET /graph/me/invitable_friends': async (req, url) => {
      const { p } = await who(req);
      const fields = fieldsOf(url, ['id', 'name', 'picture'], ['id', 'name', 'picture']);
      const page = pageOf(url, fx.invitableOf(p.id), 25, base());
      return [200, { data: page.items.map((id) => card(id, fields)), paging: page.paging }];
    },
    'POST /graph/me/apprequests': async (req) => {
      const { p } = await who(req);
      const body = await readJson(req);
      const to = Array.isArray(body.to) ? body.to : typeof body.to === 'string' ? body.to.split(',').map((s) => s.trim()) : null;
      if (!to || to.length < 1 || to.length > MAX_RECIPIENTS || to.some((id) => typeof id !== 'string' || id === p.id || !fx.player(id))) {
        throw new GraphError(400, 100, `to must name 1 to ${MAX_RECIPIENTS} other players of this network`);
      }
      const text = (v, name, max, required) => {
        if (v === undefined || v === null || v === '') { if (required) throw new GraphError(400, 100, `${name} is missing`); return; }
        if (typeof v !== 'string' || [...v].length > max) throw new GraphError(400, 100, `${name} must be a text of at most ${max} characters`);
      };
      text(body.message, 'message', 256, true);
      text(body.title, 'title', 64, false);
      text(body.data, 'data', 1024, false);
      return [200, { request: crypto.randomBytes(8).toString('hex'), to: [...new Set(to)] }];
    },
  };

  function card(id, fields) {
    const p = fx.player(id);
    const out = {};
    if (fields.includes('id')) out.id = p.id;
    if (fields.includes('name')) out.name = p.name;
    if (fields.includes('picture')) out.picture = { data: { is_silhouette: false, url: pictureOf(p.id) } };
    return out;
  }

  return (req, res, next) => {
    const url = new URL(req.url, 'http://localhost');
    const pic = /^\/picture\/([^/]+)\/picture$/.exec(url.pathname);
    if (pic && req.method === 'GET') {
      let id;
      try { id = decodeURIComponent(pic[1]); } catch { id = ''; }
      const p = fx.player(id);
      if (!p) return send(res, 404, 'no such picture\n', 'text/plain');
      const size = PICTURE_SIZES[url.searchParams.get('type')] || PICTURE_SIZES.normal;
      const key = `${p.id}:${size}`;
      if (!pictures.has(key)) pictures.set(key, avatar(p, size));
      return send(res, 200, pictures.get(key), 'image/png');
    }
    const route = routes[`${req.method} ${url.pathname.replace(/\/+$/, '')}`];
    if (!route) {
      if (next) return next();
      return send(res, 404, { error: { message: 'unknown path', type: 'GraphMethodException', code: 803 } });
    }
    route(req, url).then(([status, body]) => send(res, status, body), (e) => {
      if (e instanceof GraphError) return send(res, e.status, { error: { message: e.message, type: 'OAuthException', code: e.code } });
      // a fault of our own (the backend away, say): its text may quote the input, so it goes nowhere
      console.error(`social peer: ${req.method} ${url.pathname.split('/').slice(0, 3).join('/')} failed (${(e && e.code) || (e && e.name) || 'error'})`);
      send(res, 503, { error: { message: 'the social network is not available', type: 'OAuthException', code: 2 } });
    });
  };
}

// The peer alone on loopback; `port` 0 picks a free port.
function start(options) {
  const host = options.host || '127.0.0.1';
  let url = '';
  const handler = middleware({ ...options, publicBase: () => url });
  const server = http.createServer((req, res) => handler(req, res));
  return new Promise((resolve, reject) => {
    server.once('error', reject);
    server.listen(options.port ?? 0, host, () => {
      const { port } = server.address();
      url = `http://${host}:${port}`;
      resolve({ server, host, port, url });
    });
  });
}

module.exports = { middleware, start, RENEW_DAYS };
