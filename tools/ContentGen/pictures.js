// Pictures of the generated questions: flags (from the flag-icons SVGs), element tiles and quiz
// icons, drawn with rsvg-convert and ImageMagick 6 in the look of the hand-drawn content art
// (640x360 light cards, 256x256 rounded icon tiles).
'use strict';

const { execFile } = require('node:child_process');
const fs = require('node:fs');
const os = require('node:os');
const path = require('node:path');
const { promisify } = require('node:util');

const run = promisify(execFile);

const CARD_TOP = '#FFFFFF';
const CARD_BOTTOM = '#EFEAFB';
const INK = '#1F1A33';
const FONT = '/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf';
// Written into every PNG so that the same inputs give the same bytes.
const FINISH = ['-strip', '-depth', '8', '-define', 'png:compression-level=9', '-define', 'png:exclude-chunks=date,time'];

async function convert(args) {
  await run('convert', args, { maxBuffer: 64 * 1024 * 1024 });
}

/** Runs the jobs, a few at a time, in order of completion; the result order is the input order. */
async function pool(items, limit, job) {
  const results = new Array(items.length);
  let next = 0;
  async function worker() {
    while (next < items.length) {
      const i = next++;
      results[i] = await job(items[i], i);
    }
  }
  await Promise.all(Array.from({ length: Math.min(limit, items.length) }, worker));
  return results;
}

class Painter {
  constructor() {
    this.tmp = fs.mkdtempSync(path.join(os.tmpdir(), 'trivium-contentgen-'));
    this.ready = null;
  }

  dispose() {
    fs.rmSync(this.tmp, { recursive: true, force: true });
  }

  async prepare() {
    if (!this.ready) {
      this.ready = (async () => {
        this.card = path.join(this.tmp, 'card.png');
        this.cardMask = path.join(this.tmp, 'card-mask.png');
        await convert(['-size', '640x360', `gradient:${CARD_TOP}-${CARD_BOTTOM}`, this.card]);
        await convert(['-size', '640x360', 'xc:none', '-fill', 'white', '-draw', 'roundrectangle 0,0 639,359 28,28', this.cardMask]);
      })();
    }
    return this.ready;
  }

  /** Puts a transparent 640x360 layer on the question card with a soft shadow and writes it. */
  async onCard(layer, out, tag) {
    const shadowed = path.join(this.tmp, `${tag}-sh.png`);
    await convert([this.card, '(', layer, '-fill', 'black', '-colorize', '100', '-channel', 'A', '-blur', '0x7', '-evaluate', 'multiply', '0.25', '+channel', ')',
      '-geometry', '+0+6', '-composite', layer, '-geometry', '+0+0', '-composite', shadowed]);
    fs.mkdirSync(path.dirname(out), { recursive: true });
    await convert([shadowed, '-alpha', 'set', this.cardMask, '-compose', 'DstIn', '-composite', ...FINISH, out]);
  }

  /** A 4:3 flag on a question card; returns a 32x24 RGB thumbnail of the flag for comparisons. */
  async flag(svg, out, tag) {
    await this.prepare();
    const raw = path.join(this.tmp, `${tag}-raw.png`);
    const layer = path.join(this.tmp, `${tag}-layer.png`);
    await run('rsvg-convert', ['-w', '384', '-h', '288', '-o', raw, svg]);
    await convert([raw, '-alpha', 'set', '(', '-size', '384x288', 'xc:none', '-fill', 'white', '-draw', 'roundrectangle 0,0 383,287 10,10', ')',
      '-compose', 'DstIn', '-composite', '-compose', 'Over', '-background', 'none', '-gravity', 'center', '-extent', '640x360', layer]);
    await this.onCard(layer, out, tag);
    const { stdout } = await run('convert', [raw, '-background', 'white', '-flatten', '-resize', '32x24!', '-depth', '8', 'rgb:-'], { encoding: 'buffer', maxBuffer: 1 << 20 });
    return stdout;
  }

  /** A periodic-table tile: atomic number in the corner, the symbol large. */
  async elementTile(number, symbol, colour, out, tag) {
    await this.prepare();
    const layer = path.join(this.tmp, `${tag}-layer.png`);
    await convert(['-size', '640x360', 'xc:none', '-fill', colour, '-draw', 'roundrectangle 210,50 430,270 22,22',
      '-fill', INK, '-font', FONT, '-pointsize', '34', '-gravity', 'northwest', '-annotate', '+228+62', String(number),
      '-pointsize', '112', '-gravity', 'center', '-annotate', '+0+12', symbol, layer]);
    await this.onCard(layer, out, tag);
  }

  /** A 256x256 rounded icon tile in two hues with a white emblem: a flag picture or a short text. */
  async icon(out, light, dark, emblem, tag) {
    const t = (name) => path.join(this.tmp, `${tag}-${name}.png`);
    await convert(['-size', '256x256', 'xc:none', '-fill', dark, '-draw', 'roundrectangle 8,14 247,249 56,56', t('lip')]);
    await convert(['-size', '256x240', `gradient:${light}-${dark}`, '-gravity', 'north', '-background', 'none', '-extent', '256x256',
      '(', '-size', '256x256', 'xc:none', '-fill', 'white', '-draw', 'roundrectangle 8,8 247,241 56,56', ')', '-compose', 'DstIn', '-composite', t('face')]);
    await convert([t('lip'), t('face'), '-composite', '(', '-size', '256x256', 'xc:none', '-fill', '#FFFFFF1C', '-draw', 'roundrectangle 20,18 235,110 44,44', ')', '-composite', t('tile')]);
    if (emblem.svg) {
      await run('rsvg-convert', ['-w', '148', '-h', '111', '-o', t('flag'), emblem.svg]);
      await convert([t('flag'), '-alpha', 'set', '(', '-size', '148x111', 'xc:none', '-fill', 'white', '-draw', 'roundrectangle 0,0 147,110 8,8', ')',
        '-compose', 'DstIn', '-composite', '-compose', 'Over', '-background', 'none', '-gravity', 'center', '-extent', '256x256', t('emblem')]);
    } else {
      await convert(['-size', '256x256', 'xc:none', '-fill', 'white', '-font', FONT, '-pointsize', String(emblem.size || 84), '-gravity', 'center',
        '-annotate', '+0+4', emblem.text, t('emblem')]);
    }
    await convert([t('tile'), '(', t('emblem'), '-fill', 'black', '-colorize', '100', '-channel', 'A', '-blur', '0x5', '-evaluate', 'multiply', '0.28', '+channel', ')',
      '-geometry', '+0+5', '-composite', t('emblem'), '-geometry', '+0+0', '-composite', t('done')]);
    fs.mkdirSync(path.dirname(out), { recursive: true });
    await convert([t('done'), ...FINISH, out]);
  }
}

module.exports = { Painter, pool };
