// The weekly song chart: the catalogue's songs ranked by their points of the chart week. A chart week starts on
// Monday 00:00 UTC by the server's clock (the setting chartClock fixes that clock for tests); last_time names it.
const crypto = require('crypto');
const fs = require('fs');
const path = require('path');
const settings = require('../settings');

const CHART_SIZE = 10;
const WEEK_MS = 7 * 24 * 3600 * 1000;

function now() {
  if (!settings.chartClock) return new Date();
  const fixed = new Date(settings.chartClock);
  return Number.isNaN(fixed.getTime()) ? new Date() : fixed;
}

// Monday 00:00 UTC of the week holding the time.
function weekStart(time) {
  const day = new Date(Date.UTC(time.getUTCFullYear(), time.getUTCMonth(), time.getUTCDate()));
  const sinceMonday = (day.getUTCDay() + 6) % 7;
  return new Date(day.getTime() - sinceMonday * 24 * 3600 * 1000);
}

const dateText = (d) => d.toISOString().slice(0, 10);

// The song ids of the catalogue the content server ships.
function catalogueIds() {
  const text = fs.readFileSync(path.join(settings.contentRoot, 'tables', 'song_data.tsv'), 'utf8');
  const lines = text.split('\n').filter((l) => l.trim().length > 0);
  const column = lines[0].split('\t').indexOf('id');
  if (column < 0) return [];
  return lines.slice(1).map((l) => Number.parseInt(l.split('\t')[column], 10)).filter((id) => Number.isSafeInteger(id) && id > 0);
}

// Every song of the catalogue in the week's order: points drawn from the week and the song, highest first.
function ranking(ids, week) {
  const points = (id) => 1000 + crypto.createHash('sha256').update(`${dateText(week)}:${id}`).digest().readUInt32BE(0) % 9000;
  return ids.map((id) => ({ id, point: points(id) })).sort((a, b) => b.point - a.point || a.id - b.id);
}

module.exports = (define) => define('GetSongChartRanking', () => {
  const week = weekStart(now());
  const last_time = dateText(week);
  let ids;
  try { ids = catalogueIds(); } catch (e) { ids = null; }
  if (!ids || ids.length === 0) return { result_code: 1, extra: 'no catalogue', last_time, data: [] };
  const before = new Map(ranking(ids, new Date(week.getTime() - WEEK_MS)).map((s, i) => [s.id, i + 1]));
  const data = ranking(ids, week).slice(0, CHART_SIZE).map((s, i) => ({ id: s.id, point: s.point, rank: i + 1, previous: before.get(s.id) }));
  return { result_code: 0, extra: '', last_time, data };
});
