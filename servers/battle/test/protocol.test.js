/**
 * Pins the wire format byte for byte, without a server or Redis. Requests written as hex must
 * decode to the expected objects, replies and announcements must encode to exact bytes, and broken
 * input must throw. A renumbered or retyped schema field shows up here first.
 */
const test = require('node:test');
const assert = require('node:assert');
const { proto } = require('./helpers');

const hex = (h) => Buffer.from(h.replace(/ /g, ''), 'hex');

test('the game\'s golden requests decode as the game meant them', () => {
  assert.deepStrictEqual(proto.decodeRequest(hex('08 0B')), { type: 11 });
  // The tag B2 06 is 818, which is field 102 with wire type 2, and 00 is its length. An empty
  // message must come out as {} and not vanish.
  assert.deepStrictEqual(proto.decodeRequest(hex('08 22 B2 06 00')), { type: 34, rq_available_room: {} });
  // AC 02 is a varint with the low seven bits first: 44 + 2 * 128 = 300.
  assert.deepStrictEqual(proto.decodeRequest(hex('08 0D 2A 03 08 AC 02')), { type: 13, rq_pla_rd_sync_to_play: { total_node: 300 } });
  const sync = proto.decodeRequest(hex('08 0F 3A 02 0A 00'));
  assert.strictEqual(sync.type, 15);
  assert.ok(sync.rq_broadcast_behavior.sync_data, 'an empty sync_data is present');
  // The score F1 12 is 113 + 18 * 128 = 2417.
  const progress = proto.decodeRequest(hex('08 0F 3A 0D 0A 0B 18 01 20 78 28 0E 30 03 38 F1 12')).rq_broadcast_behavior.sync_data;
  assert.deepStrictEqual([progress.game_status, progress.perfect, progress.good, progress.bad, progress.score], [1, 120, 14, 3, 2417]);
  const login = proto.decodeRequest(hex('08 0A 12 1A 0A 02 75 31 12 03 41 6E 6E 18 05 20 03 28 02 30 01 38 01 40 B0 09 4A 02 56 4E')).rq_login;
  assert.deepStrictEqual(login, { user_id: 'u1', user_name: 'Ann', level: 5, crown: 3, win: 2, lose: 1, is_vip: 1, elo: 1200, country: 'VN' });
  assert.strictEqual(proto.decodeRequest(hex('08 E9 07 42 04 0A 02 68 69')).rq_chat_in_room.content, 'hi');
  assert.deepStrictEqual(proto.decodeRequest(Buffer.alloc(0)), {});
});

test('replies and announcements are written as the game reads them', () => {
  assert.strictEqual(proto.encodeResponse({ result_code: -120, rs_login: {} }).toString('hex'), '0888ffffffffffffffff012200');
  assert.strictEqual(proto.encodeEmit(206, {}).toString('hex'), '3200');
  assert.strictEqual(proto.encodeEmit(208, {}).toString('hex'), '4200');
  // Field 8 holds three bytes: the tag 52 of field 10, the length 1 and the letter r.
  assert.strictEqual(proto.encodeEmit(208, { room_id: 'r' }).toString('hex'), '4203520172');
  assert.strictEqual(proto.encodeResponse({ rs_available_room: {} }).toString('hex'), 'b20600');
  assert.strictEqual(proto.encodeResponse({ rs_room_info: {} }).toString('hex'), 'ba0600');
  // This encodes without fromObject, and true is still written as the varint 1.
  assert.strictEqual(proto.type('DataPlayerInfor').encode({ is_vip: true }).finish().toString('hex'), '4001');
});

test('bytes that are no encoding fail to decode', () => {
  // In order: a tag with nothing after it, a string of five bytes with one present, an unfinished
  // varint, a varint longer than ten bytes, and wire type 7, which does not exist.
  for (const bad of ['0A', '1A 05 61', '08 FF', '08 FF FF FF FF FF FF FF FF FF FF 01', '0F']) {
    assert.throws(() => proto.decodeRequest(hex(bad)), undefined, bad);
  }
});
