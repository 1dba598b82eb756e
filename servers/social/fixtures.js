// The one fixture file of the local social network (fixtures.json): its players, the friend graph and what the
// seed writes for each player. The social peer, the cloud code and servers/seed.js all read it through here.
'use strict';
const fs = require('fs');
const path = require('path');

const FILE = path.join(__dirname, 'fixtures.json');
const CHALLENGES = ['beginner', 'skilled', 'master'];

function fail(why) { throw new Error(`social fixtures: ${why}`); }

function whole(v, what, min = 0, max = 2147483647) {
  if (!Number.isInteger(v) || v < min || v > max) fail(`${what} must be a whole number from ${min} to ${max}`);
  return v;
}

function load(file = FILE) {
  const doc = JSON.parse(fs.readFileSync(file, 'utf8'));
  const countries = new Set(doc.countries || []);
  const players = new Map();
  for (const p of doc.players || []) {
    if (typeof p.id !== 'string' || !/^[0-9]{1,20}$/.test(p.id)) fail(`player id ${p.id} is not a numeric text`);
    if (players.has(p.id)) fail(`player ${p.id} twice`);
    if (typeof p.name !== 'string' || p.name.length === 0 || p.name.length > 64) fail(`player ${p.id} needs a name of 1 to 64 characters`);
    if (p.country && !countries.has(p.country)) fail(`player ${p.id}: country ${p.country} is not listed`);
    for (const [song, r] of Object.entries(p.songs || {})) {
      whole(Number(song), `player ${p.id} song id`, 1);
      if (!Array.isArray(r) || r.length !== 3) fail(`player ${p.id} song ${song} needs [crowns, stars, score]`);
      whole(r[0], 'crowns', 0, 3); whole(r[1], 'stars', 0, 3); whole(r[2], 'score');
    }
    for (const part of ['challenge', 'week', 'lastWeek']) {
      for (const [mode, score] of Object.entries(p[part] || {})) {
        if (!CHALLENGES.includes(mode)) fail(`player ${p.id}: unknown challenge ${mode}`);
        whole(score, `player ${p.id} ${part} score`);
      }
    }
    players.set(p.id, p);
  }
  const friends = new Map([...players.keys()].map((id) => [id, new Set()]));
  for (const pair of doc.friends || []) {
    const [a, b] = pair;
    if (!players.has(a) || !players.has(b) || a === b) fail(`friendship ${JSON.stringify(pair)} names an unknown player`);
    friends.get(a).add(b);
    friends.get(b).add(a);
  }
  return { countries: [...countries], players, friends };
}

let cached = null;
function fixtures() { return cached || (cached = load()); }

// The player of a social id, or null.
function player(id) { return fixtures().players.get(id) || null; }

// The social ids of the player's friends, in the file's order of players.
function friendsOf(id) {
  const f = fixtures();
  const set = f.friends.get(id);
  return set ? [...f.players.keys()].filter((p) => set.has(p)) : [];
}

function areFriends(a, b) {
  const set = fixtures().friends.get(a);
  return !!set && set.has(b);
}

// Everyone the player could invite: the other players who are not friends yet.
function invitableOf(id) {
  const f = fixtures();
  const set = f.friends.get(id) || new Set();
  return [...f.players.keys()].filter((p) => p !== id && !set.has(p));
}

function email(p) {
  return `${p.first_name || p.name}.${p.last_name || p.id}`.toLowerCase().replace(/[^a-z0-9.]+/g, '') + '@players.tessera-tiles.example';
}

// The cloud copy the seed keeps for a player: a profile as the game writes it, with the fields the boards read.
function profileOf(p) {
  const song_data = {};
  for (const [song, [crown, star, score]] of Object.entries(p.songs || {})) {
    song_data[song] = { id: Number(song), star, crown, score, isFavourite: false };
  }
  return {
    facebook_id: p.id,
    facebook_name: p.name,
    facebook_first_name: p.first_name || '',
    facebook_last_name: p.last_name || '',
    email: email(p),
    country: p.country || '',
    push_id: p.push ? `fixture-push-${p.id}` : '',
    level: p.level || 1,
    isVip: p.vip ? 1 : 0,
    song_data,
  };
}

module.exports = { load, fixtures, player, friendsOf, areFriends, invitableOf, email, profileOf, CHALLENGES, FILE };
