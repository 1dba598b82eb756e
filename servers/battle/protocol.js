// The room protocol, loaded from the game's own schema file: the same names, numbers and types.
const protobuf = require('protobufjs');

const RequestType = {
  Ping: 2, Login: 10, JoinRoom: 11, LeaveRoom: 12, SyncReadyToPlay: 13, MoveToGameplay: 14, SyncUserBehavior: 15,
  PlayerDie: 16, Tournament_Join: 17, Auto_Mode: 18, V3CreateRoom: 31, V3JoinCustom: 32, V3KickOut: 33,
  V3GetAllAvailableRoom: 34, V3GetLastestActiveUser: 35, V3RoomInfo: 36, Viewer_Another: 101, ChatInRoom: 1001,
};
/**
 * Both successes are positive and each refusal is negative. A negative code goes out as a ten-byte
 * varint: -120 becomes 88 ff ff ff ff ff ff ff ff 01 after its tag.
 */
const ResultCode = {
  OK: 1, ALREADY_JOIN_ROOM: 2, FAILED: -101, NOT_FOUND: -102, PENDING: -103, CLOSED: -104, TIME_OUT: -105,
  EXPIRED: -106, DATABASE_ERROR: -107, ALREADY_LOGIN: -108, NEED_MORE_PLAYER: -109, ERROR_FULL: -110,
  ERROR_RUNNING: -111, SERVER_MAINTAIN: -120,
};
const RoomStatus = { OPEN: 1, WAIT_SYNC: 2, RUNNING: 3, CLOSED: 4, WAITING_REPLAY: 5 };
const PlayerStatus = { WAIT: 0, RUNNING: 1, DIE: 2, OUT_ROOM: 3 };
// announcement code -> its field in GeneralEmitFromServer
const AnnouncementField = {
  201: 'an_room_join_status', 202: 'an_room_move_to_gplay', 203: 'an_room_sync_status', 204: 'an_room_error_to_play',
  205: 'an_room_ready_to_play', 206: 'an_room_finish', 207: 'an_sync_behavior_room', 208: 'an_sync_room_chat',
  209: 'an_kickout', 210: 'an_picked_tournament', 211: 'an_set_auto_mode',
};

/**
 * Reads the schema synchronously, so a missing or broken file throws here and not at the first
 * message. The codecs it returns close over the three looked-up types, so one call serves every
 * connection.
 */
function load(file) {
  const root = new protobuf.Root().loadSync(file, { keepCase: true });
  // keep the schema's own field names (room_id, list_player_view), as the game's JSON records do
  const pkg = 'bri_server_proto_km_package.';
  const type = (name) => root.lookupType(pkg + name);
  const GeneralRequest = type('GeneralRequest');
  const GeneralResponse = type('GeneralResponse');
  const GeneralEmitFromServer = type('GeneralEmitFromServer');
  // With defaults off, a field the sender left out stays absent, so empty bytes decode to {} and
  // callers must test for presence. Repeated and map fields come out as empty containers instead.
  // 64-bit values become plain numbers, exact only up to 2^53.
  const options = { longs: Number, defaults: false, arrays: true, objects: true };
  return {
    root, type, GeneralRequest, GeneralResponse, GeneralEmitFromServer,
    // throws on bytes that are not a well-formed encoding
    decodeRequest: (bytes) => GeneralRequest.toObject(GeneralRequest.decode(bytes), options),
    decodeResponse: (bytes) => GeneralResponse.toObject(GeneralResponse.decode(bytes), options),
    decodeEmit: (bytes) => GeneralEmitFromServer.toObject(GeneralEmitFromServer.decode(bytes), options),
    encodeRequest: (obj) => Buffer.from(GeneralRequest.encode(GeneralRequest.fromObject(obj)).finish()),
    encodeResponse: (obj) => Buffer.from(GeneralResponse.encode(GeneralResponse.fromObject(obj)).finish()),
    // The code picks the one field that carries the announcement: 206 with {} sets an_room_finish
    // to an empty message and gives the bytes 32 00. The code must be a key of AnnouncementField.
    encodeEmit: (code, announcement) => Buffer.from(GeneralEmitFromServer.encode(
      GeneralEmitFromServer.fromObject({ [AnnouncementField[code]]: announcement })).finish()),
  };
}

module.exports = { load, RequestType, ResultCode, RoomStatus, PlayerStatus, AnnouncementField };
