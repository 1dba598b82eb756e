// The social peer's sessions, in-process: it has them issued by the cloud function "IssueSocialSession" with the
// master key (which stays in this process), checks a token by its hash and revokes a renewed one.
const crypto = require('crypto');
const { ensureSchemas } = require('./cloud/schema');

const sha256 = (s) => crypto.createHash('sha256').update(s, 'utf8').digest('hex');

module.exports = {
  async issue(socialId) {
    await ensureSchemas();
    return Parse.Cloud.run('IssueSocialSession', { socialId }, { useMasterKey: true });
  },

  // The session of a token that is live, or ended no more than `graceMs` ago; null for any other token.
  async verify(token, graceMs = 0) {
    await ensureSchemas();
    const q = new Parse.Query('SocialSession');
    q.equalTo('tokenHash', sha256(token));
    q.greaterThan('expiresAt', new Date(Date.now() - graceMs));
    const s = await q.first({ useMasterKey: true });
    return s ? { socialId: s.get('socialId'), id: s.id } : null;
  },

  async revoke(id) {
    await ensureSchemas();
    const s = new Parse.Object('SocialSession');
    s.id = id;
    await s.destroy({ useMasterKey: true });
  },
};
