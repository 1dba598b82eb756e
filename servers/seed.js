#!/usr/bin/env node
// Seeds the running backend with the fixture players (servers/social/fixtures.json): the cloud copy of every
// player not marked local (from which the backend makes its ranking card), its song bests, and its challenge
// bests of all time, of this week and of the week before. Idempotent: a run after a run changes nothing, a
// copy a real device has saved over is left alone, and scores only ever rise.
//   node servers/seed.js          (start.sh runs it once the backend answers)
'use strict';
const settings = require('./backend/settings');
const fx = require('./social/fixtures');
const { weekName, lastWeekName } = require('./backend/cloud/params');
const { SCHEMAS } = require('./backend/cloud/schema');

const SEED_DEVICE = 'fixture-seed';
const parse = `http://${settings.host}:${settings.port}/parse`;
const headers = { 'X-Parse-Application-Id': settings.appId, 'X-Parse-Master-Key': settings.masterKey, 'Content-Type': 'application/json' };

async function call(method, path, body) {
  const r = await fetch(`${parse}/${path}`, { method, headers, body: body === undefined ? undefined : JSON.stringify(body) });
  const text = await r.text();
  // the answer may quote what was sent: only the status is told
  if (!r.ok) throw new Error(`${method} ${path.split('?')[0]} answered ${r.status}`);
  return text ? JSON.parse(text) : {};
}

const find = async (cls, where, extra = '') =>
  (await call('GET', `classes/${cls}?where=${encodeURIComponent(JSON.stringify(where))}&limit=10${extra}`)).results;

// The row of `where`, made with `fields` when missing, or raised to `score` when lower.
async function keepBest(cls, where, score, fields) {
  const [row] = await find(cls, where);
  if (!row) return call('POST', `classes/${cls}`, { ...where, ...fields, score });
  if ((row.score || 0) < score) return call('PUT', `classes/${cls}/${row.objectId}`, { score });
  return null;
}

// The backend sets its classes' permissions as it starts: the seed writes only after that.
async function classesReady() {
  for (let i = 0; i < 100; i++) {
    const names = new Set((await call('GET', 'schemas')).results.map((c) => c.className));
    if (Object.keys(SCHEMAS).every((n) => names.has(n))) return;
    await new Promise((r) => setTimeout(r, 200));
  }
  throw new Error('the backend did not set up its classes');
}

async function seedPlayer(p) {
  const key = `social:${p.id}`;
  const data = JSON.stringify(fx.profileOf(p));
  const [copy] = await find('UserData', { key }, '&order=-updatedAt');
  let touched = false;
  if (!copy) {
    await call('POST', 'classes/UserData', { key, deviceId: SEED_DEVICE, updateIndex: 1, data });
    touched = true;
  } else if (copy.deviceId === SEED_DEVICE && copy.data !== data) {
    await call('PUT', `classes/UserData/${copy.objectId}`, { data, updateIndex: (copy.updateIndex || 0) + 1 });
    touched = true;
  }
  // a copy kept from before the backend made cards gets its card now
  if (!touched && copy && (await find('PlayerCard', { socialId: p.id })).length === 0) {
    await call('PUT', `classes/UserData/${copy.objectId}`, { deviceId: copy.deviceId });
  }

  const who = { name: p.name, level: p.level || 1, isVip: p.vip ? 1 : 0, country: p.country || '' };
  for (const [song, [, , score]] of Object.entries(p.songs || {})) {
    await keepBest('SongScore', { socialId: p.id, songId: Number(song) }, score, who);
  }
  const owner = key;
  const mine = { socialId: p.id, name: p.name };
  for (const [mode, score] of Object.entries(p.challenge || {})) await keepBest('ChallengeScore', { owner, challengeType: mode }, score, mine);
  for (const [part, week] of [['week', weekName()], ['lastWeek', lastWeekName()]]) {
    for (const [mode, score] of Object.entries(p[part] || {})) await keepBest('ChallengeWeek', { owner, challengeType: mode, week }, score, mine);
  }
}

async function main() {
  await classesReady();
  const players = [...fx.fixtures().players.values()].filter((p) => !p.local);
  for (const p of players) await seedPlayer(p);
  console.log(`seeded ${players.length} fixture players`);
}

main().catch((e) => { console.error(`seed failed: ${e.message}`); process.exit(1); });
