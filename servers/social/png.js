// Pictures the servers draw themselves (avatars of the picture host, share cards): an RGBA canvas with boxes,
// discs and a blocky 5x7 font, written out as PNG with Node's zlib. No dependencies.
'use strict';
/**
 * Shapes and text are painted into one pixel buffer in memory, which is then encoded whole as PNG
 * bytes. All drawing ends in a single blending step that clips to the canvas and mixes the new
 * colour with what is already there, so later calls lie on top of earlier ones. Text becomes small
 * filled squares, looked up in a table of bit strings. Encoding only reads the buffer, so a canvas
 * can be drawn on further and encoded again.
 */
const zlib = require('zlib');

/**
 * The CRC-32 remainder of each byte value, worked out once at load so that the checksum takes one
 * lookup per byte instead of eight shifts.
 */
const CRC_TABLE = (() => {
  const t = new Uint32Array(256);
  for (let n = 0; n < 256; n++) {
    let c = n;
    for (let k = 0; k < 8; k++) c = c & 1 ? 0xedb88320 ^ (c >>> 1) : c >>> 1;
    t[n] = c >>> 0;
  }
  return t;
})();

function crc32(buf) {
  let c = 0xffffffff;
  for (let i = 0; i < buf.length; i++) c = CRC_TABLE[(c ^ buf[i]) & 0xff] ^ (c >>> 8);
  // XOR gives a signed 32-bit number in JavaScript; the unsigned shift keeps the result in the
  // range writeUInt32BE accepts, as it throws on a negative one.
  return (c ^ 0xffffffff) >>> 0;
}

/**
 * Lays out length, type, data and checksum. The type must be four ASCII characters, since it fills
 * the last four bytes of the 8-byte head.
 */
function chunk(type, data) {
  const head = Buffer.alloc(8);
  head.writeUInt32BE(data.length, 0);
  head.write(type, 4, 'ascii');
  const crc = Buffer.alloc(4);
  // The checksum covers type and data but not the length, hence the slice from byte 4. For the
  // empty IEND chunk it covers the type alone.
  crc.writeUInt32BE(crc32(Buffer.concat([head.subarray(4), data])), 0);
  return Buffer.concat([head, data, crc]);
}

// "#rrggbb" or [r, g, b(, a)] to [r, g, b, a].
function rgba(colour) {
  // Arrays pass without a range check, which also lets text hand its converted colour on to fill.
  if (Array.isArray(colour)) return [colour[0], colour[1], colour[2], colour.length > 3 ? colour[3] : 255];
  const hex = /^#?([0-9a-f]{6})$/i.exec(colour);
  if (!hex) throw new Error('bad colour');
  const v = parseInt(hex[1], 16);
  return [(v >> 16) & 255, (v >> 8) & 255, v & 255, 255];
}

// 5x7 glyphs, one string of 7 rows of 5 bits each; lower case is drawn as upper case, anything else as "?".
const GLYPHS = {
  A: '01110100011000111111100011000110001', B: '11110100011000111110100011000111110', C: '01110100011000010000100001000101110',
  D: '11110100011000110001100011000111110', E: '11111100001000011110100001000011111', F: '11111100001000011110100001000010000',
  G: '01110100011000010111100011000101111', H: '10001100011000111111100011000110001', I: '01110001000010000100001000010001110',
  J: '00111000100001000010000101001001100', K: '10001100101010011000101001001010001', L: '10000100001000010000100001000011111',
  M: '10001110111010110101100011000110001', N: '10001100011100110101100111000110001', O: '01110100011000110001100011000101110',
  P: '11110100011000111110100001000010000', Q: '01110100011000110001101011001001101', R: '11110100011000111110101001001010001',
  S: '01111100001000001110000010000111110', T: '11111001000010000100001000010000100', U: '10001100011000110001100011000101110',
  V: '10001100011000110001100010101000100', W: '10001100011000110101101011010101010', X: '10001100010101000100010101000110001',
  Y: '10001100010101000100001000010000100', Z: '11111000010001000100010001000011111',
  0: '01110100011001110101110011000101110', 1: '00100011000010000100001000010001110', 2: '01110100010000100010001000100011111',
  3: '11111000100010000010000011000101110', 4: '00010001100101010010111110001000010', 5: '11111100001111000001000011000101110',
  6: '00110010001000011110100011000101110', 7: '11111000010001000100010000100001000', 8: '01110100011000101110100011000101110',
  9: '01110100011000101111000010001001100',
  ' ': '00000000000000000000000000000000000', '.': '00000000000000000000000000110001100', ',': '00000000000000000000011000010001000',
  ':': '00000011000110000000011000110000000', '-': '00000000000000011111000000000000000', '+': '00000001000010011111001000010000000',
  '/': '00000000010001000100010001000000000', '!': '00100001000010000100001000000000100', '?': '01110100010000100010001000000000100',
  "'": '00100001000100000000000000000000000', '#': '01010010101111101010111110101001010', '%': '11000110010001000100010001001100011',
  '(': '00010001000100001000010000010000010', ')': '01000001000001000010000100010001000', '&': '01100100101010001000101011001001101',
  '_': '00000000000000000000000000000011111', '*': '00000001001010101110101010010000000',
};

class Canvas {
  // A canvas of transparent pixels, or of the background colour.
  constructor(width, height, background = null) {
    this.width = width;
    this.height = height;
    this.data = Buffer.alloc(width * height * 4);
    if (background) this.fill(0, 0, width, height, background);
  }

  // Paints one pixel, blended over what is there by the colour's alpha and the coverage (0..1).
  blend(x, y, c, coverage = 1) {
    // Shapes may reach past the edges: what falls outside is dropped here. Coordinates must be
    // whole numbers, as they become a buffer index.
    if (x < 0 || y < 0 || x >= this.width || y >= this.height) return;
    const i = (y * this.width + x) * 4;
    const a = (c[3] / 255) * coverage;
    if (a <= 0) return;
    const d = this.data;
    const da = d[i + 3] / 255;
    const out = a + da * (1 - a);
    // Colour is stored unmultiplied by alpha, so the mix is divided by the resulting alpha. White
    // at coverage 0.5 over opaque black gives 128 with alpha 255; over a transparent pixel it
    // stays 255 with alpha 128.
    for (let k = 0; k < 3; k++) d[i + k] = Math.round((c[k] * a + d[i + k] * da * (1 - a)) / (out || 1));
    d[i + 3] = Math.round(out * 255);
  }

  fill(x, y, w, h, colour) {
    const c = rgba(colour);
    for (let yy = Math.max(0, y); yy < Math.min(this.height, y + h); yy++) {
      for (let xx = Math.max(0, x); xx < Math.min(this.width, x + w); xx++) this.blend(xx, yy, c);
    }
  }

  // A box with rounded corners of radius r, edges smoothed.
  roundBox(x, y, w, h, r, colour) {
    const c = rgba(colour);
    for (let yy = y; yy < y + h; yy++) {
      for (let xx = x; xx < x + w; xx++) {
        // The nearest point of the box shrunk by r on each side. Along straight edges the distance
        // to it runs square to the edge; only in the corners does it trace an arc.
        const cx = Math.min(Math.max(xx + 0.5, x + r), x + w - r);
        const cy = Math.min(Math.max(yy + 0.5, y + r), y + h - r);
        const d = Math.hypot(xx + 0.5 - cx, yy + 0.5 - cy);
        // With r = 10 and the box at 0,0, pixel 2,3 lies about 9.92 from the point 10,10 and gets
        // coverage 0.58, while pixel 0,0 lies 13.4 away and gets none.
        this.blend(xx, yy, c, Math.max(0, Math.min(1, r - d + 0.5)));
      }
    }
  }

  disc(cx, cy, r, colour) {
    const c = rgba(colour);
    // One extra pixel on each side leaves room for the smoothed rim.
    for (let y = Math.floor(cy - r - 1); y <= Math.ceil(cy + r + 1); y++) {
      for (let x = Math.floor(cx - r - 1); x <= Math.ceil(cx + r + 1); x++) {
        const d = Math.hypot(x + 0.5 - cx, y + 0.5 - cy);
        this.blend(x, y, c, Math.max(0, Math.min(1, r - d + 0.5)));
      }
    }
  }

  // Text in the blocky font, each font pixel a square of `scale` pixels; gives the width drawn.
  text(x, y, value, scale, colour, maxWidth = Infinity) {
    const c = rgba(colour);
    let cx = x;
    for (const ch of String(value).toUpperCase()) {
      // Stops before a glyph that would not fit whole, leaving out the gap after it.
      if (cx + 5 * scale - x > maxWidth) break;
      const g = GLYPHS[ch] || GLYPHS['?'];
      for (let row = 0; row < 7; row++) {
        for (let col = 0; col < 5; col++) {
          if (g[row * 5 + col] === '1') this.fill(cx + col * scale, y + row * scale, scale, scale, c);
        }
      }
      cx += 6 * scale;
    }
    // Includes the gap after the last glyph: two characters at scale 5 give 60, where textWidth
    // gives 55.
    return cx - x;
  }

  static textWidth(value, scale) { return [...String(value)].length * 6 * scale - scale; }

  png() {
    // Each row takes one byte more than its pixels, for the filter type PNG expects in front; 0
    // means unfiltered. A canvas 100 wide has rows of 401 bytes.
    const raw = Buffer.alloc((this.width * 4 + 1) * this.height);
    for (let y = 0; y < this.height; y++) {
      raw[y * (this.width * 4 + 1)] = 0;
      this.data.copy(raw, y * (this.width * 4 + 1) + 1, y * this.width * 4, (y + 1) * this.width * 4);
    }
    const ihdr = Buffer.alloc(13);
    ihdr.writeUInt32BE(this.width, 0);
    ihdr.writeUInt32BE(this.height, 4);
    // Eight bits per channel, colour type 6 (RGB with alpha, matching the buffer's byte order),
    // then the standard compression and filter methods and no interlacing.
    ihdr[8] = 8; ihdr[9] = 6; ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
    return Buffer.concat([
      Buffer.from([0x89, 0x50, 0x4e, 0x47, 0x0d, 0x0a, 0x1a, 0x0a]),
      chunk('IHDR', ihdr), chunk('IDAT', zlib.deflateSync(raw, { level: 9 })), chunk('IEND', Buffer.alloc(0)),
    ]);
  }
}

module.exports = { Canvas, rgba, crc32 };
