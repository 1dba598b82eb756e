// The cloud copies of profiles (class UserData: one row per owner) and the counters a save brings (class
// ActionLog), kept in PostgreSQL straight, so that a save is one transaction: the saves of one owner run one
// after the other (the second sees what the first wrote and is refused as a conflict), two first saves cannot
// both make a row, and a save that is refused or fails writes nothing at all.
const crypto = require('crypto');
const { Pool } = require('pg');
const settings = require('../settings');

let pool = null;
function db() {
  if (!pool) {
    pool = new Pool({ connectionString: settings.databaseURI, max: 8 });
    // an idle connection that breaks is replaced; the driver's text may quote data, so only this is logged
    pool.on('error', () => console.error('cloud copies: a database connection was lost'));
  }
  return pool;
}

async function inTransaction(work) {
  const client = await db().connect();
  try {
    await client.query('BEGIN');
    const result = await work(client);
    await client.query('COMMIT');
    return result;
  } catch (e) {
    await client.query('ROLLBACK').catch(() => {});
    throw e;
  } finally {
    client.release();
  }
}

// Parse's object ids: 10 letters and digits.
const ID_CHARS = 'ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789';
function newObjectId() {
  let id = '';
  for (const b of crypto.randomBytes(10)) id += ID_CHARS[b % ID_CHARS.length];
  return id;
}

// One row per owner, held by a unique index. Rows of one owner left from before the index (only the newest was
// ever read) are kept under a key no owner has, rather than deleted.
let prepared = null;
function prepare() {
  if (!prepared) {
    prepared = inTransaction(async (c) => {
      await c.query('LOCK TABLE "UserData" IN SHARE ROW EXCLUSIVE MODE');
      await c.query(`UPDATE "UserData" u SET key = 'superseded:' || u."objectId" || ':' || u.key
        FROM (SELECT "objectId", row_number() OVER (PARTITION BY key ORDER BY "updatedAt" DESC NULLS LAST, "objectId") AS n
              FROM "UserData" WHERE key IS NOT NULL) r
        WHERE u."objectId" = r."objectId" AND r.n > 1`);
      await c.query('CREATE UNIQUE INDEX IF NOT EXISTS "UserData_unique_key" ON "UserData" (key)');
    }).catch((e) => { prepared = null; throw e; });
  }
  return prepared;
}

const COPY_COLUMNS = '"objectId", "deviceId", "updateIndex", data, "updatedAt"';

function copyOf(row) {
  if (!row) return null;
  return { deviceId: row.deviceId || '', updateIndex: row.updateIndex || 0, updatedAt: row.updatedAt || null, data: row.data || '' };
}

// The owner's cloud copy, or null.
async function findCopy(key) {
  await prepare();
  const r = await db().query(`SELECT ${COPY_COLUMNS} FROM "UserData" WHERE key = $1`, [key]);
  return copyOf(r.rows[0]);
}

// Stores `data` as the owner's copy when the stored copy (if any) is of the same save line (`deviceId`) and not
// newer than `updateIndex`, together with the counters `log` (when given). The new copy's index is the stored
// one's plus one, whatever the save claims, so no save can push an owner's index out of reach.
// Answers { saved: true, updateIndex } or { saved: false, copy }.
async function saveCopy({ key, deviceId, updateIndex, data, userId, log }) {
  await prepare();
  return inTransaction(async (c) => {
    // one save of an owner at a time; a first save has no row to lock yet, so the lock is on the owner's key
    await c.query('SELECT pg_advisory_xact_lock(hashtextextended($1, 0))', ['UserData:' + key]);
    const found = await c.query(`SELECT ${COPY_COLUMNS} FROM "UserData" WHERE key = $1 FOR UPDATE`, [key]);
    const row = found.rows[0];
    const stored = copyOf(row);
    if (stored && (stored.deviceId !== deviceId || stored.updateIndex > updateIndex)) return { saved: false, copy: stored };

    const next = (stored ? stored.updateIndex : 0) + 1;
    const now = new Date();
    if (row) {
      await c.query('UPDATE "UserData" SET "deviceId" = $2, "updateIndex" = $3, data = $4, "user" = $5, "updatedAt" = $6 WHERE "objectId" = $1',
        [row.objectId, deviceId, next, data, userId, now]);
    } else {
      // no ACL entry: only the master key passes (the class is closed to clients as well)
      await c.query(`INSERT INTO "UserData" ("objectId", "createdAt", "updatedAt", key, "deviceId", "updateIndex", data, "user", _rperm, _wperm)
        VALUES ($1, $2, $2, $3, $4, $5, $6, $7, '{}', '{}')`, [newObjectId(), now, key, deviceId, next, data, userId]);
    }
    if (log) {
      await c.query(`INSERT INTO "ActionLog" ("objectId", "createdAt", "updatedAt", key, "deviceId", data, kind, "user", _rperm, _wperm)
        VALUES ($1, $2, $2, $3, $4, $5, $6, $7, '{}', '{}')`, [newObjectId(), now, key, log.deviceId, log.data, log.kind, userId]);
    }
    return { saved: true, updateIndex: next };
  });
}

module.exports = { prepare, findCopy, saveCopy };
