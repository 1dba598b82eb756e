// The local stand-in of the result-screen recommendation model endpoint.
//   POST /model/endpoints/result-screen/invocations   the player's feature record (90 integer members, in the
//        record's order), signed with AWS Signature Version 4 (service "sagemaker", region "us-east-1", signed
//        headers content-type;host;x-amz-date). The signature is checked by the aws4 package against this server's
//        own copy of the keys; a wrong signature or key, a changed body or an x-amz-date more than 15 minutes off is
//        answered 403, a body that is not the record 400, and neither is recorded. Otherwise the record is kept and
//        the reply carries six scores.
//   GET /model/_received          (master key) the records received, oldest first
//   DELETE /model/_received       (master key) forgets them
//   POST /model/_control          (master key) {"scores": [6 numbers], "short": true, "malformed": true,
//                                 "fail500": true, "stall": true}: what the next replies are (false switches back)
//   GET /health
// The log never holds a body, a key or a signature.
'use strict';
const http = require('http');
const fs = require('fs');
const path = require('path');
const crypto = require('crypto');
const aws4 = require('aws4');
const settings = require('../peer-settings');

const ENDPOINT = '/model/endpoints/result-screen/invocations';
const MAX_BODY = 64 * 1024;
const SKEW_MS = 15 * 60 * 1000;
const SIGNED = 'content-type;host;x-amz-date';
// the feature record's members, in its order
const FIELDS = ('is_LikeFanpage sum_engagement_time_sec count_coin_spent_2 count_ruby_spent_purchasesong_2 count_Vippass_Click ' +
  'count_VideoAds_Finish count_RemoveAds_Click count_Battle_Mode_Win count_Battle_Mode_Lose count_MP_Custom_finish ' +
  'count_MP_Custom_Joinroom count_MP_Onboarding_Showpopup count_MP_Onboarding_Showpopup_Yes count_MP_Play_Click ' +
  'count_MP_Player_Battle count_MP_Player_Leave_Room count_unlimited_life_puschased count_Largeruby_Purchase ' +
  'count_Largeruby_Purchase_2 count_Largeruby_Purchase_3 count_Smallruby_Purchase count_Smallruby_Purchase_2 ' +
  'count_Smallruby_Purchase_3 count_Song_start count_FullAds_Click count_FullAds_Show count_StarterPack_Btn_Click ' +
  'count_StarterPack_Popup_Click count_StarterPack_Popup_Show count_Cecullar_User count_Wifi_User count_Challenge_beginer ' +
  'count_Challenge_skilled count_Challenge_share_Click count_Challenge_share_Shared count_Christmasbox_Click ' +
  'count_Continue_By_RewardVideo count_Continue_UseDiamond count_Continue_Game count_ContinuePopup_show ' +
  'count_DailyAdsPopUp_Show count_DailyAdsPopUp_Click count_Dailyreward_show count_Dailyreward_claim count_EventBox_Click ' +
  'count_FB_Invite_Friend_Click count_FB_Invite_Friend_Click_setting count_Fb_Invite_Success_setting ' +
  'count_Free_open_treasure_hunt count_Freetrial_pack_show count_Freetrial_pack_start count_friendchallenge_sent ' +
  'count_FriendLeaderboard_share_Click count_FriendLeaderboard_share_Shared count_FriendsongLeaderboard_share_Click ' +
  'count_FriendsongLeaderboard_share_Shared count_GACHA_BUY_KEY count_Gacha_Openby_key count_Gacha_watch_video ' +
  'count_GlobalLeaderboard_share_Click count_GlobalLeaderboard_share_Shared count_GlobalsongLeaderboard_share_Click ' +
  'count_GlobalsongLeaderboard_share_Shared count_Leadboard_click count_LevelReward_Claim count_LevelReward_Seen ' +
  'count_notification_dismiss count_notification_foreground count_notification_open count_notification_receive ' +
  'count_User_Deny_PN count_Online_share_Click count_Online_share_Shared count_OnRoomKickout count_Quest_Claimed ' +
  'count_RankUp_share_Click count_RankUp_share_Shared count_RateBtnClick count_Result_share_Click count_Result_share_Shared ' +
  'count_Setting_Click count_Tutorial_Setting count_tutorial_start count_Coin_exchange_Diamond_large ' +
  'count_Coin_exchange_Diamond_medium count_Coin_exchange_Diamond_small count_Coin_exchange_Life_large ' +
  'count_Coin_exchange_Life_medium count_Coin_exchange_Life_small count_Favorite_chose').split(' ');

const folder = path.join(settings.dataFolder, 'model');
const file = path.join(folder, 'received.jsonl');
const reply = {
  scores: String(settings.modelScores).split(',').map(Number),
  short: false, malformed: false, fail500: false, stall: false,
};

function answer(res, status, body, type = 'text/plain; charset=utf-8') {
  res.writeHead(status, { 'Content-Type': type, 'Content-Length': Buffer.byteLength(body) });
  res.end(body);
}

function same(a, b) {
  const x = Buffer.from(String(a)), y = Buffer.from(String(b));
  return x.length === y.length && crypto.timingSafeEqual(x, y);
}

// "20300102T030405Z" as a time, or NaN
function amzTime(text) {
  const m = /^(\d{4})(\d{2})(\d{2})T(\d{2})(\d{2})(\d{2})Z$/.exec(String(text || ''));
  return m ? Date.UTC(+m[1], +m[2] - 1, +m[3], +m[4], +m[5], +m[6]) : NaN;
}

// Whether the request is signed by our keys over exactly this body, path, host and date.
function signatureHolds(req, body) {
  const auth = String(req.headers.authorization || '');
  const m = /^AWS4-HMAC-SHA256 Credential=([^/,]+)\/(\d{8})\/us-east-1\/sagemaker\/aws4_request, SignedHeaders=([^,]+), Signature=([0-9a-f]{64})$/.exec(auth);
  if (!m || !same(m[1], settings.modelAccessKey) || m[3] !== SIGNED) return false;
  const date = req.headers['x-amz-date'];
  const t = amzTime(date);
  if (!Number.isFinite(t) || Math.abs(Date.now() - t) > SKEW_MS || m[2] !== String(date).slice(0, 8)) return false;
  const signer = new aws4.RequestSigner({
    host: req.headers.host, path: req.url, method: 'POST', service: 'sagemaker', region: 'us-east-1', body,
    headers: { 'Content-Type': req.headers['content-type'], Host: req.headers.host, 'X-Amz-Date': date },
    doNotModifyHeaders: true,
  }, { accessKeyId: settings.modelAccessKey, secretAccessKey: settings.modelSecretKey });
  signer.datetime = date;
  return same(signer.signature(), m[4]);
}

function isRecord(body) {
  let v;
  try { v = JSON.parse(body); } catch { return false; }
  if (!v || typeof v !== 'object' || Array.isArray(v)) return false;
  const keys = Object.keys(v);
  return keys.length === FIELDS.length && keys.every((k, i) => k === FIELDS[i] && Number.isInteger(v[k]));
}

function replyText() {
  if (reply.malformed) return '{"outputs": {"output": {"floatVal": [0.5, ';
  const scores = reply.short ? reply.scores.slice(0, 3) : reply.scores;
  return JSON.stringify({
    outputs: { output: { dtype: 'DT_FLOAT', floatVal: scores, tensorShape: { dim: [{ size: '1' }, { size: String(scores.length) }] } } },
    modelSpec: { version: '1', name: 'result-screen', signatureName: 'serving_default' },
  });
}

function readBody(req, done) {
  let size = 0;
  const chunks = [];
  req.on('data', (c) => { size += c.length; if (size <= MAX_BODY) chunks.push(c); });
  req.on('end', () => done(size > MAX_BODY ? null : Buffer.concat(chunks).toString('utf8')));
}

function handle(req, res) {
  const pathname = (req.url || '/').split('?')[0];
  if (pathname === '/health') return answer(res, 200, '{"ok":true}', 'application/json');
  if (pathname === '/model/_received' || pathname === '/model/_control') {
    if (!settings.isMaster(req)) return answer(res, 403, 'master key needed');
    if (pathname === '/model/_received' && req.method === 'GET') {
      const lines = fs.existsSync(file) ? fs.readFileSync(file, 'utf8').split('\n').filter((l) => l) : [];
      return answer(res, 200, '[' + lines.join(',') + ']', 'application/json');
    }
    if (pathname === '/model/_received' && req.method === 'DELETE') { fs.rmSync(file, { force: true }); return answer(res, 200, 'forgotten'); }
    if (pathname === '/model/_control' && req.method === 'POST') {
      return readBody(req, (body) => {
        let asked;
        try { asked = JSON.parse(body || '{}'); } catch { return answer(res, 400, 'not JSON'); }
        if (Array.isArray(asked.scores) && asked.scores.every((s) => typeof s === 'number')) reply.scores = asked.scores;
        for (const k of ['short', 'malformed', 'fail500', 'stall']) if (typeof asked[k] === 'boolean') reply[k] = asked[k];
        answer(res, 200, JSON.stringify(reply), 'application/json');
      });
    }
    return answer(res, 405, 'method not allowed');
  }
  if (pathname !== ENDPOINT) return answer(res, 404, 'not found');
  if (req.method !== 'POST') return answer(res, 405, 'method not allowed');
  readBody(req, (body) => {
    if (body === null) return answer(res, 400, 'body too long');
    if (!signatureHolds(req, body)) { console.log('model: a request was refused (signature)'); return answer(res, 403, 'signature does not match'); }
    if (!isRecord(body)) return answer(res, 400, 'not the feature record');
    try {
      fs.mkdirSync(folder, { recursive: true });
      fs.appendFileSync(file, JSON.stringify({ at: new Date().toISOString(), record: JSON.parse(body) }) + '\n');
    } catch (e) { console.error(`model: a record was not kept (${e.code || e.name})`); }
    if (reply.stall) return; // left unanswered until the client gives up
    if (reply.fail500) return answer(res, 500, 'model failed');
    answer(res, 200, replyText(), 'application/json');
  });
}

function start(port = settings.modelPort, host = settings.host) {
  const server = http.createServer(handle);
  server.listen(port, host, () => console.log(`model endpoint listening on http://${host}:${port}${ENDPOINT}`));
  return server;
}

if (require.main === module) start();
module.exports = { start, FIELDS };
