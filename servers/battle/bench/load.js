// Load figures of the battle server, on loopback and bounded in time: requests a second per process, and 500
// clients in 250 rooms reporting progress 10 times a second on one and on two processes, with the 207 fan-out
// delay (server time of the announcement to its arrival). Usage: node bench/load.js [clients] [seconds]
const { child, bot, redis, prefix, proto } = require('../test/helpers');

const CLIENTS = Number(process.argv[2] || 500);
const SECONDS = Number(process.argv[3] || 5);

function pct(values, p) {
  if (!values.length) return NaN;
  const v = [...values].sort((a, b) => a - b);
  return v[Math.min(v.length - 1, Math.floor((p / 100) * v.length))];
}

async function cleanup(p) {
  const r = redis();
  const keys = await r.keys(p + '*');
  if (keys.length) await r.del(...keys);
  r.disconnect();
}

async function requestsPerSecond() {
  const p = prefix();
  const srv = await child({ TESSERA_BATTLE_PREFIX: p });
  const bots = await Promise.all(Array.from({ length: 50 }, (_, i) => bot(srv.port, 'rps' + i)));
  await Promise.all(bots.map((b) => b.login()));
  let done = 0;
  const end = Date.now() + SECONDS * 1000;
  await Promise.all(bots.map(async (b) => { while (Date.now() < end) { await b.request({ type: 2 }); done++; } }));
  const rate = done / SECONDS;
  for (const b of bots) b.close();
  await srv.close();
  await cleanup(p);
  console.log(`requests a second, one process, 50 clients in a closed loop: ${rate.toFixed(0)}`);
}

async function rooms(processes) {
  const p = prefix();
  const servers = [];
  for (let i = 0; i < processes; i++) servers.push(await child({ TESSERA_BATTLE_PREFIX: p, TESSERA_BATTLE_MAX_SECONDS: '600', TESSERA_BATTLE_AUTO_START: '600' }));
  const bots = [];
  for (let i = 0; i < CLIENTS; i += 50) {
    bots.push(...await Promise.all(Array.from({ length: Math.min(50, CLIENTS - i) }, (_, j) => bot(servers[(i + j) % processes].port, 'p' + (i + j)))));
  }
  await Promise.all(bots.map((b) => b.login()));
  const pairs = [];
  for (let i = 0; i + 1 < bots.length; i += 2) pairs.push([bots[i], bots[i + 1]]);
  await Promise.all(pairs.map(async ([a, b]) => {
    const made = await a.request({ type: 31, rq_create_room: { room_name: 'bench' } });
    await b.request({ type: 32, rq_player_join_custom: { unique_id: made.rs_create_room.room.unique_id } });
    await a.request({ type: 14 });
    await a.event(202);
    await Promise.all([a, b].map((x) => x.request({ type: 13, rq_pla_rd_sync_to_play: { total_node: 100 } })));
    await a.event(205);
  }));
  const delays = [];
  for (const b of bots) {
    b.socket.on('207', (buf) => {
      const msg = proto.decodeEmit(buf).an_sync_behavior_room;
      if (msg && msg.time_server) delays.push(Date.now() - msg.time_server);
    });
  }
  let sent = 0;
  const refused = {};
  const end = Date.now() + SECONDS * 1000;
  await Promise.all(bots.map(async (b, i) => {
    let score = 0;
    await new Promise((r) => setTimeout(r, (i * 7) % 100));
    while (Date.now() < end) {
      score += 10;
      const t = Date.now();
      b.socket.emit('request', proto.encodeRequest({ type: 15, rq_broadcast_behavior: { sync_data: { game_status: 1, perfect: score / 10, score } } }), (reply) => {
        const r = proto.decodeResponse(reply);
        if (r.result_code !== 1) refused[r.extra] = (refused[r.extra] || 0) + 1;
      });
      sent++;
      await new Promise((r) => setTimeout(r, Math.max(0, 100 - (Date.now() - t))));
    }
  }));
  await new Promise((r) => setTimeout(r, 500));
  for (const b of bots) b.close();
  for (const s of servers) await s.close();
  await cleanup(p);
  console.log(`${bots.length} clients in ${pairs.length} rooms on ${processes} process(es), ${(sent / SECONDS).toFixed(0)} reports a second: ` +
    `${delays.length} 207s received (${(delays.length / 2 / SECONDS).toFixed(0)} reports a second fanned out), fan-out p50 ${pct(delays, 50)} ms, p99 ${pct(delays, 99)} ms` +
    (Object.keys(refused).length ? `; refused: ${JSON.stringify(refused)}` : ''));
}

(async () => {
  await requestsPerSecond();
  await rooms(1);
  await rooms(2);
  process.exit(0);
})().catch((e) => { console.error(e); process.exit(1); });
