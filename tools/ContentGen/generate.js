#!/usr/bin/env node
// Builds the server's question pools: the hand-written questions of hand/*.txt plus questions made
// from open data sets (countries, flags, chemical elements), in English, Spanish, Italian and
// Portuguese (Brazil). Writes src/Trivium.Server/Content/Seed/categories.json, the pictures under
// Content/Pictures/{flags,elements,topics} and Content/CREDITS.txt. Same packages, same files.
//
//   node generate.js [--no-pictures]
'use strict';

const fs = require('node:fs');
const path = require('node:path');
const worldCountries = require('world-countries');
const isoCountries = require('i18n-iso-countries');
const elementsData = require('periodic-table/data.json');
const T = require('./lang/templates');
const { Painter, pool } = require('./pictures');

/**
 * English must stay first. seedQuestion and seedCategory write it as the main text and take the
 * translations from LANGS.slice(1). The positional arrays read by names4 also follow this order.
 */
const LANGS = ['en', 'es', 'it', 'pt'];
const ROOT = path.resolve(__dirname, '..', '..');
const CONTENT = path.join(ROOT, 'src', 'Trivium.Server', 'Content');
const PICTURES = path.join(CONTENT, 'Pictures');
/**
 * Found through the package's own package.json, so the path holds wherever Node resolves
 * flag-icons from. The files inside are named by lower-case two-letter country code.
 */
const FLAG_SVGS = path.join(path.dirname(require.resolve('flag-icons/package.json')), 'flags', '4x3');
/**
 * With --no-pictures, main does not draw. It treats a country as having a usable flag when its PNG
 * is already on disk, so the questions then depend on what an earlier drawing run left there.
 */
const drawPictures = !process.argv.includes('--no-pictures');

// The locales must be registered before countryName calls getName for a language, and
// loadCountries does that at the start of main.
for (const lang of ['en', 'es', 'it', 'pt']) isoCountries.registerLocale(require(`i18n-iso-countries/langs/${lang}.json`));

// ---------------------------------------------------------------------------------------------
// Small helpers

/** FNV-1a of a text: the seed of the shuffles of one question, so a change elsewhere moves nothing. */
function hash(text) {
  let h = 0x811c9dc5;
  for (const ch of Buffer.from(text, 'utf8')) {
    h ^= ch;
    // Math.imul keeps the low 32 bits exact, where a plain product could pass 2^53 and lose them.
    // The unsigned shift keeps the result at zero or above, so the callers' "% 4" and "% 3" give
    // usable remainders.
    h = Math.imul(h, 0x01000193) >>> 0;
  }
  return h;
}

/** mulberry32: a small deterministic generator in [0, 1). */
function random(seedText) {
  // The state lives in the closure, so two generators made from the same text give the same
  // sequence and do not disturb one another.
  let a = hash(seedText);
  return () => {
    a = (a + 0x6d2b79f5) >>> 0;
    let t = a;
    t = Math.imul(t ^ (t >>> 15), t | 1);
    t ^= t + Math.imul(t ^ (t >>> 7), t | 61);
    // Dividing an unsigned 32-bit value by 2^32 keeps the result below 1, and the index computed
    // in shuffled relies on that.
    return ((t ^ (t >>> 14)) >>> 0) / 4294967296;
  };
}

/**
 * Fisher-Yates shuffle on a copy, so callers can pass shared lists. The result depends on the
 * order of the items as well as on the seed, which is why lists handed in here need a stable order
 * themselves.
 */
function shuffled(items, seedText) {
  const r = random(seedText);
  const a = items.slice();
  for (let i = a.length - 1; i > 0; i--) {
    // j may equal i, which leaves the item in place. With four items i goes 3, 2, 1 and j is drawn
    // from four, three, then two positions.
    const j = Math.floor(r() * (i + 1));
    [a[i], a[j]] = [a[j], a[i]];
  }
  return a;
}

/** Texts must fit the game's font (printable Latin-1) and the seed rules (no double quote or backslash). */
function fits(text) {
  // Missing values fail the type test and give false, so callers can pass null or undefined. The
  // trim test is needed because the pattern also accepts an empty text. Accented letters up to
  // U+00FF pass, while a letter such as "ő" does not.
  return typeof text === 'string' && text.trim().length > 0 && /^[\x20-\x7e\xa0-\xff]*$/.test(text) && !/["\\]/.test(text);
}

/** Typographic apostrophes become plain ones; nothing else is changed. */
function plain(text) {
  // Without this step a name with a curly apostrophe would fail fits, and its country would be
  // dropped.
  return text.replace(/[\u2019\u02bc\u02bb]/g, "'");
}

/**
 * Puts a per-language value into a per-language template. Just the first {x} of a template is
 * replaced. The value needs all four languages, because a missing one would be written out as the
 * word "undefined", which validate would accept as printable.
 */
function fill(template, values) {
  const out = {};
  for (const lang of LANGS) out[lang] = template[lang].replace('{x}', values[lang]);
  return out;
}

/**
 * Gives a text that reads alike everywhere the per-language shape that Quiz.add and fill expect:
 * "60" becomes the same "60" under en, es, it and pt.
 */
function same(text) {
  return Object.fromEntries(LANGS.map((l) => [l, text]));
}

// ---------------------------------------------------------------------------------------------
// Countries

function readCapitalNames() {
  // Keyed by the capital as the country data spells it, which is how loadCountries looks it up. A
  // row needs all four names, since loadCountries calls toLowerCase on them. Lines must end in a
  // bare newline: a carriage return would stay on the Portuguese name and make fits refuse it.
  const map = new Map();
  for (const line of fs.readFileSync(path.join(__dirname, 'lang', 'capitals.tsv'), 'utf8').split('\n')) {
    if (!line.trim() || line.startsWith('#')) continue;
    const [data, en, es, it, pt] = line.split('\t');
    map.set(data, { en, es, it, pt });
  }
  return map;
}

/**
 * One row holds one name in one language, stored under a key such as "CZ/es". When a code and
 * language occur twice, the later row wins.
 */
function readCountryNames() {
  const map = new Map();
  for (const line of fs.readFileSync(path.join(__dirname, 'lang', 'country-names.tsv'), 'utf8').split('\n')) {
    if (!line.trim() || line.startsWith('#')) continue;
    const [code, lang, name] = line.split('\t');
    map.set(`${code}/${lang}`, name);
  }
  return map;
}

/**
 * Read once as the script loads. countryName looks here before it asks the package, so a row in
 * this table overrides the package's name.
 */
const COUNTRY_NAMES = readCountryNames();

/**
 * English comes from the country data, the other languages from the override table and then the
 * package. Null means that neither has a name; fits refuses null, so loadCountries leaves such a
 * country out and reports it.
 */
function countryName(c, lang) {
  if (lang === 'en') return plain(c.name.common);
  const name = COUNTRY_NAMES.get(`${c.cca2}/${lang}`) || isoCountries.getName(c.cca2, lang);
  return name ? plain(name) : null;
}

/**
 * Works in two passes. The first counts how often each capital, currency, domain and dialling code
 * occurs in the whole data set, and the second builds records for independent countries. The
 * counts must cover dependent territories too, or a code shared with a territory would look unique
 * and a question about it would have two right answers.
 */
function loadCountries() {
  const capitalNames = readCapitalNames();
  const allCapitals = new Map();
  for (const c of worldCountries) for (const cap of c.capital) allCapitals.set(cap, (allCapitals.get(cap) || 0) + 1);
  const codes = new Map();
  for (const c of worldCountries) for (const code of Object.keys(c.currencies || {})) codes.set(code, (codes.get(code) || 0) + 1);
  const tlds = new Map();
  for (const c of worldCountries) for (const tld of c.tld) tlds.set(tld, (tlds.get(tld) || 0) + 1);
  const dialling = new Map();
  // A full dialling code is known only when there is exactly one suffix: root "+3" with suffix "4"
  // gives "+34". With several suffixes the result is null and no dialling question is made.
  const diallingOf = (c) => (c.idd && c.idd.root && c.idd.suffixes && c.idd.suffixes.length === 1 ? c.idd.root + c.idd.suffixes[0] : null);
  for (const c of worldCountries) {
    const d = diallingOf(c);
    if (d) dialling.set(d, (dialling.get(d) || 0) + 1);
  }

  const dropped = [];
  const countries = [];
  for (const c of worldCountries) {
    if (!c.independent) continue;
    const names = {};
    for (const lang of LANGS) names[lang] = countryName(c, lang);
    // One unusable name in one language drops the country altogether, because its names may appear
    // as an answer in any of the four.
    if (!LANGS.every((l) => fits(names[l]))) {
      dropped.push(`${c.cca2}: a name does not fit the font`);
      continue;
    }
    // A capital is asked only when it is the one capital, no other place in the data has it, it
    // is not contested or split, and its name does not give the country away.
    let capital = null;
    // AMBIGUOUS_CAPITALS and the other constant sets stand further down in the script. Reading
    // them here works because main calls this function after the whole script has loaded; a call
    // placed above them would throw.
    if (c.capital.length === 1 && allCapitals.get(c.capital[0]) === 1 && !AMBIGUOUS_CAPITALS.has(c.cca2)) {
      // A capital without a row in capitals.tsv keeps the data's spelling in all four languages.
      const cap = capitalNames.get(c.capital[0]) || same(plain(c.capital[0]));
      // Checked in both directions and without regard to case. "Guatemala City" contains
      // "Guatemala", and "Guinea-Bissau" contains "Bissau". A match in one language removes the
      // capital for all of them, since the languages share one question.
      const givesAway = LANGS.some((l) => cap[l].toLowerCase().includes(names[l].toLowerCase()) || names[l].toLowerCase().includes(cap[l].toLowerCase()));
      if (LANGS.every((l) => fits(cap[l])) && !givesAway) capital = cap;
    }
    const native = Object.values((c.name && c.name.native) || {});
    // The set merges languages that write the country's name alike, so a country with several
    // native languages still counts as having one native name when they agree.
    const nativeNames = [...new Set(native.map((n) => plain(n.common)))];
    // Picks the other member of each pair that names this country. For FRA that gives NLD, BRA and
    // SUR.
    const overseas = OVERSEAS_BORDERS.filter((pair) => pair.includes(c.cca3)).map((pair) => pair.find((x) => x !== c.cca3));
    // The domain, dialling code and currencies are kept only where the counts above are 1, so a
    // question built on them has one right country. Roots that are exactly "+1" or "+7" are
    // refused even when the full code is unique. EUR, used by many countries, is filtered out of
    // the currencies.
    countries.push({
      cca2: c.cca2,
      cca3: c.cca3,
      region: c.region,
      subregion: c.subregion,
      names,
      capital,
      borders: c.borders || [],
      // Every country it touches, territories included: kept out of its wrong answers.
      touches: [...(c.borders || []), ...overseas],
      landlocked: c.landlocked,
      area: c.area,
      tld: c.tld.length === 1 && tlds.get(c.tld[0]) === 1 ? c.tld[0] : null,
      dialling: diallingOf(c) && dialling.get(diallingOf(c)) === 1 && !/^\+[17]$/.test(c.idd.root) ? diallingOf(c) : null,
      currencies: Object.keys(c.currencies || {}).filter((code) => codes.get(code) === 1),
      // Asked only for one native language, in a script the font has, and unlike the English name.
      native: nativeNames.length === 1 && fits(nativeNames[0]) && nativeNames[0] !== names.en ? nativeNames[0] : null,
      transcontinental: TRANSCONTINENTAL.has(c.cca2),
    });
  }
  // The order feeds the seeded shuffles and the order of the questions. Sorting by code keeps the
  // output the same if the package lists its countries differently.
  countries.sort((a, b) => a.cca2.localeCompare(b.cca2));
  return { countries, dropped };
}

// Capitals that are contested, split between cities or not official in the data's sense.
const AMBIGUOUS_CAPITALS = new Set(['IL', 'BO', 'SZ', 'LK', 'NR', 'PS', 'EH']);
// Land borders through overseas territories or enclaves that the data leaves out (Saint Martin,
// French Guiana, Gibraltar, the bases on Cyprus, Hans Island): such a country is never offered as
// a wrong answer to a border question about the other.
const OVERSEAS_BORDERS = [['FRA', 'NLD'], ['FRA', 'BRA'], ['FRA', 'SUR'], ['GBR', 'ESP'], ['GBR', 'CYP'], ['DNK', 'CAN']];
// Landlocked in the data, but on the shore of the Caspian Sea: "no coastline" would be disputed.
const CASPIAN = new Set(['AZ', 'KZ', 'TM']);
// Countries that lie on two continents: no continent question is asked about them.
const TRANSCONTINENTAL = new Set(['RU', 'TR', 'KZ', 'AZ', 'GE', 'AM', 'CY', 'EG', 'PA', 'ID', 'TL', 'PG']);

// ---------------------------------------------------------------------------------------------
// Elements

function loadElements() {
  // elements.tsv decides which elements take part: one without a row is skipped silently. The key
  // is turned into a number because a Map does not match "26" with 26.
  const names = new Map();
  for (const line of fs.readFileSync(path.join(__dirname, 'lang', 'elements.tsv'), 'utf8').split('\n')) {
    if (!line.trim() || line.startsWith('#')) continue;
    const [n, symbol, es, it, pt] = line.split('\t');
    names.set(Number(n), { symbol, es, it, pt });
  }
  const elements = [];
  for (const e of elementsData) {
    const t = names.get(e.atomicNumber);
    if (!t) continue;
    // Guards against a shifted or mistyped row, which would otherwise attach one element's
    // translations to another.
    if (t.symbol !== e.symbol) throw new Error(`elements.tsv: ${e.atomicNumber} is ${e.symbol}, not ${t.symbol}`);
    elements.push({
      number: e.atomicNumber,
      symbol: e.symbol,
      names: { en: e.name, es: t.es, it: t.it, pt: t.pt },
      family: e.groupBlock,
      state: e.standardState,
    });
  }
  return elements;
}

// Tile colours by family, as on a classroom periodic table.
const FAMILY_COLOURS = {
  'alkali metal': '#FF9E80', 'alkaline earth metal': '#FFD180', 'transition metal': '#FFE57F', 'post-transition metal': '#CFD8DC',
  metal: '#CFD8DC', metalloid: '#B9F6CA', nonmetal: '#A7FFEB', halogen: '#80D8FF', 'noble gas': '#B388FF',
  lanthanoid: '#F8BBD0', actinoid: '#E1BEE7',
};

// ---------------------------------------------------------------------------------------------
// Hand-written questions

function parseHand(file) {
  // Reads one file line by line. "category", "quiz" and "question" lines start at the left margin
  // and open a new object, and target remembers which object the indented language lines below
  // belong to. The order therefore matters: a quiz needs a category above it, and a question needs
  // a quiz. Options are stored by language, each an array of four, unlike those of Quiz.add.
  const lines = fs.readFileSync(file, 'utf8').split('\n');
  let category = null;
  let target = null;
  const where = (i) => `${path.basename(file)}:${i + 1}`;
  lines.forEach((raw, i) => {
    // Removes a carriage return as well, so files with either kind of line end are read alike.
    const line = raw.replace(/\s+$/, '');
    if (!line.trim() || line.trim().startsWith('#')) return;
    const head = line.match(/^(category|quiz|question)\s+(.*)$/);
    if (head) {
      // The separator is a bar with a space on both sides. A bar without those spaces stays part
      // of the text.
      const parts = head[2].split(' | ').map((s) => s.trim());
      if (head[1] === 'category') {
        // A file holds one category. A second category line would replace the first together with
        // its quizzes, since one object is returned.
        category = { key: parts[0], icon: parts[1], names: {}, quizzes: [] };
        target = category.names;
      } else if (head[1] === 'quiz') {
        const quiz = { key: parts[0], time: Number(parts[1]), icon: parts[2], names: {}, questions: [] };
        category.quizzes.push(quiz);
        target = quiz.names;
      } else {
        const quiz = category.quizzes[category.quizzes.length - 1];
        // "-" stands for no picture. The right option is counted from 1, and a value that is no
        // number becomes NaN, which validate reports later. where keeps the file and line for its
        // messages.
        const question = { image: parts[0] === '-' ? null : parts[0], correct: Number(parts[1]), text: {}, options: {}, where: where(i) };
        quiz.questions.push(question);
        target = question;
      }
      return;
    }
    // The line must be indented, and at least one more character must follow the language and its
    // space. A picture question with no words is written with the separator right after that
    // space: "en  | A | B | C | D" splits into an empty text and four options.
    const text = line.match(/^\s+(en|es|it|pt) (.*)$/);
    if (!text) throw new Error(`${where(i)}: cannot read "${line}"`);
    const [lang, value] = [text[1], text[2]];
    // Compares object identity: when target is the names object of the category or of the latest
    // quiz, the whole value is a name. Otherwise target is a question, and the value is split into
    // text and options.
    if (target === category.names || (category.quizzes.length && target === category.quizzes[category.quizzes.length - 1].names)) {
      target[lang] = value.trim();
    } else {
      const parts = value.split(' | ').map((s) => s.trim());
      target.text[lang] = parts[0];
      if (parts.length === 2 && parts[1] === '=') {
        // Names that every language writes the same way: the English options, said so on purpose.
        target.sameOptions = target.sameOptions || [];
        target.sameOptions.push(lang);
      } else if (parts.length > 1) {
        // Five parts are the text and its four options. A line with the text alone is accepted
        // here; its options must then come from the English ones in the loop below, or validate
        // reports them missing.
        if (parts.length !== 5) throw new Error(`${where(i)}: a question has four options`);
        target.options[lang] = parts.slice(1);
      }
    }
  });
  // Options that hold no letter (numbers, symbols) read the same in every language.
  for (const quiz of category.quizzes) {
    for (const q of quiz.questions) {
      for (const lang of LANGS) {
        // Runs after the whole file is read, so the English line may stand below the others.
        // Options such as "1492" or "3:05" are taken over without a mark, while "XIV" holds
        // letters and needs the "=". Options written for a language are left alone.
        const same = (q.sameOptions || []).includes(lang) || (q.options.en && q.options.en.every((o) => !/\p{L}/u.test(o)));
        if (!q.options[lang] && q.options.en && same) q.options[lang] = q.options.en;
      }
    }
  }
  return category;
}

// ---------------------------------------------------------------------------------------------
// Building questions

class Quiz {
  /**
   * Holds generated questions, whose options are an array of per-language objects. Hand-written
   * questions use an object of arrays instead. Both shapes meet in one quiz after handExtras, and
   * validate and seedQuestion tell them apart by whether options has a map method.
   */
  constructor(key, time, icon, names) {
    Object.assign(this, { key, time, icon, names, questions: [] });
  }

  /**
   * Adds a question whose right answer is `right` and whose wrong answers are taken, in order, from
   * `wrong` (already ranked by closeness), skipping any that reads like the right one or another
   * chosen one in some language. The right answer's place rotates through 1 to 4.
   */
  add(id, text, right, wrong, image) {
    const chosen = [];
    // A match in a single language is enough to refuse an answer, because players of that language
    // would see two equal options.
    const clash = (a, b) => LANGS.some((l) => a[l].toLowerCase() === b[l].toLowerCase());
    for (const w of wrong) {
      if (chosen.length === 3) break;
      if (clash(w, right) || chosen.some((c) => clash(c, w))) continue;
      chosen.push(w);
    }
    // Too few distinct wrong answers means that the question is not added and no error is raised.
    // The callers here ignore the result, so a pool just ends up smaller.
    if (chosen.length < 3) return false;
    // The place depends on the question's id and on how many questions came before, counted from 0
    // here and stored from 1. A remainder of 3 from the hash with two questions already present
    // gives (3 + 2) % 4 = 1, stored as 2.
    const correct = (hash(`${this.key}/${id}`) + this.questions.length) % 4;
    const options = chosen.slice();
    // Inserting at 0 to 3 in a list of three makes four options and keeps the wrong ones in their
    // order.
    options.splice(correct, 0, right);
    this.questions.push({ text, image: image || null, options, correct: correct + 1, id });
    return true;
  }
}

/** Countries ranked as distractors for `c`: same subregion first, then same region, then the rest, each shuffled. */
function nearby(c, all, seed, keep = () => true) {
  // keep removes candidates that would also be right, such as another neighbour in a border
  // question. The whole ranked list is returned, not just three, so that Quiz.add has others to
  // turn to when names clash.
  const others = all.filter((o) => o !== c && keep(o));
  const tiers = [
    others.filter((o) => o.subregion === c.subregion),
    others.filter((o) => o.subregion !== c.subregion && o.region === c.region),
    others.filter((o) => o.region !== c.region),
  ];
  // Each tier is shuffled under its own seed and the tiers are then joined. The closest candidates
  // stay in front, and Quiz.add takes from the front.
  return tiers.flatMap((t, i) => shuffled(t, `${seed}/${i}`));
}

/**
 * The suffix ends up in quiz keys and icon paths and is the key into NAMES. A new entry therefore
 * also needs names there and, for its icons, entries in iconList. A country whose region is
 * missing here gets no regional question.
 */
const REGION_QUIZZES = [
  { suffix: 'europe', regions: ['Europe'] },
  { suffix: 'africa', regions: ['Africa'] },
  { suffix: 'asia', regions: ['Asia', 'Oceania'] },
  { suffix: 'americas', regions: ['Americas'] },
];

const NAMES = {
  europe: { flags: ['Flags of Europe', 'Banderas de Europa', "Bandiere d'Europa", 'Bandeiras da Europa'], capitals: ['Capitals of Europe', 'Capitales de Europa', "Capitali d'Europa", 'Capitais da Europa'], borders: ['Neighbours in Europe', 'Vecinos en Europa', 'Vicini in Europa', 'Vizinhos na Europa'] },
  africa: { flags: ['Flags of Africa', 'Banderas de África', "Bandiere dell'Africa", 'Bandeiras da África'], capitals: ['Capitals of Africa', 'Capitales de África', "Capitali dell'Africa", 'Capitais da África'], borders: ['Neighbours in Africa', 'Vecinos en África', 'Vicini in Africa', 'Vizinhos na África'] },
  asia: { flags: ['Flags of Asia and Oceania', 'Banderas de Asia y Oceanía', "Bandiere dell'Asia e dell'Oceania", 'Bandeiras da Ásia e da Oceania'], capitals: ['Capitals of Asia and Oceania', 'Capitales de Asia y Oceanía', "Capitali dell'Asia e dell'Oceania", 'Capitais da Ásia e da Oceania'], borders: ['Neighbours in Asia', 'Vecinos en Asia', 'Vicini in Asia', 'Vizinhos na Ásia'] },
  americas: { flags: ['Flags of the Americas', 'Banderas de América', "Bandiere delle Americhe", 'Bandeiras das Américas'], capitals: ['Capitals of the Americas', 'Capitales de América', 'Capitali delle Americhe', 'Capitais das Américas'], borders: ['Neighbours in the Americas', 'Vecinos en América', 'Vicini nelle Americhe', 'Vizinhos nas Américas'] },
};

/**
 * Turns an array in the fixed order English, Spanish, Italian, Portuguese into the per-language
 * shape. A short array leaves a name undefined, which validate reports.
 */
const names4 = (a) => ({ en: a[0], es: a[1], it: a[2], pt: a[3] });

/**
 * Builds the six country categories. Shuffle seeds carry a prefix for their question type, so
 * adding or changing one quiz does not reorder the wrong answers of another. Questions that show a
 * flag use flagOk, which leaves out flags that look alike.
 */
function countryQuizzes(countries, flagOk) {
  // Holds just the countries that loadCountries kept. Border lists can name others, so lookups
  // below are followed by filter(Boolean).
  const byCca3 = new Map(countries.map((c) => [c.cca3, c]));
  const flagPic = (c) => `flags/${c.cca2.toLowerCase()}.png`;
  const withFlag = countries.filter((c) => flagOk.has(c.cca2));
  const categories = [];

  // Flags by region.
  const flags = { key: 'flags', icon: 'topics/flags.png', names: names4(['Flags', 'Banderas', 'Bandiere', 'Bandeiras']), quizzes: [] };
  for (const r of REGION_QUIZZES) {
    const quiz = new Quiz(`flags_${r.suffix}`, 12, `topics/flags_${r.suffix}.png`, names4(NAMES[r.suffix].flags));
    // The asked countries come from one region, but wrong answers are drawn from all countries
    // with a flag. The ranking in nearby prefers the same region and still finds three answers
    // where a region is small.
    for (const c of withFlag.filter((x) => r.regions.includes(x.region))) {
      quiz.add(c.cca2, T.q.flagCountry, c.names, nearby(c, withFlag, `flag/${c.cca2}`).map((o) => o.names), flagPic(c));
    }
    flags.quizzes.push(quiz);
  }
  categories.push(flags);

  // Flags with a second step: its capital, its continent, a neighbour.
  const puzzles = { key: 'flag_puzzles', icon: 'topics/flag_puzzles.png', names: names4(['Flag Puzzles', 'Retos de banderas', 'Enigmi di bandiere', 'Desafios de bandeiras']), quizzes: [] };
  const withCapital = countries.filter((c) => c.capital);
  const flagCapital = new Quiz('flag_capitals', 15, 'topics/flag_capitals.png', names4(['Flags and Capitals', 'Banderas y capitales', 'Bandiere e capitali', 'Bandeiras e capitais']));
  for (const c of withFlag.filter((x) => x.capital)) {
    flagCapital.add(c.cca2, T.q.flagCapital, c.capital, nearby(c, withCapital, `flagcap/${c.cca2}`).map((o) => o.capital), flagPic(c));
  }
  const continentNames = (c) => T.continents[c.region];
  // The wrong continents are all but the right one, in shuffled order. Quiz.add needs three of
  // them, so T.continents must hold at least four.
  const continentOptions = (c, seed) => shuffled(Object.keys(T.continents).filter((k) => k !== c.region), seed).map((k) => T.continents[k]);
  const flagContinent = new Quiz('flag_continents', 12, 'topics/flag_continents.png', names4(['Flags and Continents', 'Banderas y continentes', 'Bandiere e continenti', 'Bandeiras e continentes']));
  // A region without an entry in T.continents is skipped, since there would be no text for the
  // right answer.
  for (const c of withFlag.filter((x) => !x.transcontinental && T.continents[x.region])) {
    flagContinent.add(c.cca2, T.q.flagContinent, continentNames(c), continentOptions(c, `flagcont/${c.cca2}`), flagPic(c));
  }
  const flagNeighbour = new Quiz('flag_neighbours', 15, 'topics/flag_neighbours.png', names4(['Flags and Neighbours', 'Banderas y vecinos', 'Bandiere e vicini', 'Bandeiras e vizinhos']));
  for (const c of withFlag) {
    const borders = c.borders.map((b) => byCca3.get(b)).filter(Boolean);
    if (!borders.length) continue;
    // One neighbour is picked by seed, so the same country asks about the same neighbour on every
    // run with the same data.
    const right = shuffled(borders, `flagnb/${c.cca2}`)[0];
    // Filters on touches rather than borders, so real neighbours that the data omits are excluded
    // too: Brazil is not offered as a wrong answer for the flag of France.
    const wrong = nearby(c, countries, `flagnbw/${c.cca2}`, (o) => !c.touches.includes(o.cca3));
    flagNeighbour.add(c.cca2, T.q.flagNeighbour, right.names, wrong.map((o) => o.names), flagPic(c));
  }
  puzzles.quizzes.push(flagCapital, flagContinent, flagNeighbour);
  categories.push(puzzles);

  // Capitals by region, both ways; the country-to-capital question shows the country's flag.
  const capitals = { key: 'capitals', icon: 'topics/capitals.png', names: names4(['Capitals', 'Capitales', 'Capitali', 'Capitais']), quizzes: [] };
  for (const r of REGION_QUIZZES) {
    const quiz = new Quiz(`capitals_${r.suffix}`, 15, `topics/capitals_${r.suffix}.png`, names4(NAMES[r.suffix].capitals));
    for (const c of withCapital.filter((x) => r.regions.includes(x.region))) {
      quiz.add(`${c.cca2}/capital`, fill(T.q.capitalOf, c.names), c.capital, nearby(c, withCapital, `cap/${c.cca2}`).map((o) => o.capital), flagOk.has(c.cca2) ? flagPic(c) : null);
      // The reverse question passes no picture, because the flag would show the answer. Its wrong
      // answers come from all countries, as they need no usable capital of their own.
      quiz.add(`${c.cca2}/country`, fill(T.q.countryOfCapital, c.capital), c.names, nearby(c, countries, `capc/${c.cca2}`).map((o) => o.names));
    }
    capitals.quizzes.push(quiz);
  }
  categories.push(capitals);

  // Borders: a neighbour of a country, shown with the country's flag (wrong answers from the same
  // part of the world that do not touch it), and countries without a coastline.
  const borders = { key: 'borders', icon: 'topics/borders.png', names: names4(['Borders', 'Fronteras', 'Confini', 'Fronteiras']), quizzes: [] };
  for (const r of REGION_QUIZZES) {
    const quiz = new Quiz(`borders_${r.suffix}`, 15, `topics/borders_${r.suffix}.png`, names4(NAMES[r.suffix].borders));
    // A country takes part when at least one of its neighbours was kept by loadCountries; without
    // one there would be no right answer to give.
    const members = countries.filter((x) => r.regions.includes(x.region) && x.borders.some((b) => byCca3.has(b)));
    // Small regions ask up to three different neighbours of a country, the others one or two.
    const perCountry = members.length < 30 ? 3 : 2;
    for (const c of members) {
      const neighbours = shuffled(c.borders.map((b) => byCca3.get(b)).filter(Boolean), `nb/${c.cca2}`).slice(0, perCountry);
      const wrong = nearby(c, countries, `nbw/${c.cca2}`, (o) => !c.touches.includes(o.cca3));
      // Reshuffling by the neighbour's index gives several questions about one country different
      // wrong answers. The shuffle mixes the tiers, so the sort by rank brings the closest back to
      // the front. That sort is stable and leaves the shuffled order inside a tier untouched.
      neighbours.forEach((n, i) => quiz.add(`${c.cca2}/${n.cca2}`, fill(T.q.neighbour, c.names), n.names, shuffled(wrong, `nbw/${c.cca2}/${i}`).sort((a, b) => rank(c, a) - rank(c, b)).map((o) => o.names), flagOk.has(c.cca2) ? flagPic(c) : null));
    }
    borders.quizzes.push(quiz);
  }
  const landlocked = new Quiz('borders_landlocked', 15, 'topics/borders_landlocked.png', names4(['No Coastline', 'Sin salida al mar', 'Senza sbocco sul mare', 'Sem saída para o mar']));
  // The Caspian countries are left out as right answers here. The filter on landlocked below also
  // keeps them out of the wrong ones, so the dispute about their coast does not arise.
  for (const c of countries.filter((x) => x.landlocked && !CASPIAN.has(x.cca2))) {
    const wrong = nearby(c, countries, `ll/${c.cca2}`, (o) => !o.landlocked);
    landlocked.add(c.cca2, T.q.landlocked, c.names, wrong.map((o) => o.names));
  }
  borders.quizzes.push(landlocked);
  categories.push(borders);

  // Atlas: continents, sizes, names in the country's own language.
  const atlas = { key: 'atlas', icon: 'topics/atlas.png', names: names4(['World Atlas', 'Atlas del mundo', 'Atlante del mondo', 'Atlas mundial']), quizzes: [] };
  const continents = new Quiz('atlas_continents', 12, 'topics/atlas_continents.png', names4(['Continents', 'Continentes', 'Continenti', 'Continentes']));
  for (const c of countries.filter((x) => !x.transcontinental && T.continents[x.region])) {
    continents.add(c.cca2, fill(T.q.continentOf, c.names), continentNames(c), continentOptions(c, `cont/${c.cca2}`));
  }
  const sizes = new Quiz('atlas_sizes', 15, 'topics/atlas_sizes.png', names4(['Big and Small', 'Grandes y pequeños', 'Grandi e piccoli', 'Grandes e pequenos']));
  // Four countries of one region whose areas differ by at least a fifth from each other, so the
  // answer does not hang on a survey's decimals.
  const ordered = countries.slice().sort((a, b) => b.area - a.area);
  for (const c of ordered) {
    for (const largest of [true, false]) {
      // The answer must beat each wrong one by the margin. For an area of 600, "largest" accepts
      // countries below 500 and "smallest" those above 720.
      const candidates = nearby(c, countries, `size/${c.cca2}/${largest}`, (o) => (largest ? o.area * 1.2 < c.area : o.area > c.area * 1.2));
      const picked = [];
      for (const o of candidates) {
        if (picked.length === 3) break;
        // The wrong answers must also differ among themselves. With 100 already picked, 115 is
        // passed over because it does not exceed 120, while 125 is taken.
        if (picked.every((p) => Math.max(p.area, o.area) > 1.2 * Math.min(p.area, o.area))) picked.push(o);
      }
      // The hash keeps roughly a third of the possible questions. The choice hangs on the country
      // code and the direction, so it stays the same from run to run.
      if (picked.length === 3 && (hash(`size/${c.cca2}/${largest}`) % 3 === 0)) sizes.add(`${c.cca2}/${largest}`, largest ? T.q.largest : T.q.smallest, c.names, picked.map((o) => o.names));
    }
  }
  const native = new Quiz('atlas_native', 15, 'topics/atlas_native.png', names4(['Countries in Their Own Words', 'Países en su idioma', 'Paesi nella loro lingua', 'Países na própria língua']));
  const withNative = countries.filter((x) => x.native);
  for (const c of withNative) {
    // Native names are shown unchanged in all languages. Wrong answers come from countries that
    // also have a usable native name.
    native.add(c.cca2, fill(T.q.nativeName, c.names), same(c.native), nearby(c, withNative, `nat/${c.cca2}`).map((o) => same(o.native)));
  }
  atlas.quizzes.push(continents, sizes, native);
  categories.push(atlas);

  // Codes: internet domains, dialling codes, currency codes; each code belongs to one country only.
  const codes = { key: 'codes', icon: 'topics/codes.png', names: names4(['Codes and Domains', 'Códigos y dominios', 'Codici e domini', 'Códigos e domínios']), quizzes: [] };
  const tld = new Quiz('codes_domains', 15, 'topics/codes_domains.png', names4(['Internet Domains', 'Dominios de internet', 'Domini internet', 'Domínios de internet']));
  for (const c of countries.filter((x) => x.tld)) tld.add(c.cca2, fill(T.q.tld, same(c.tld)), c.names, nearby(c, countries, `tld/${c.cca2}`).map((o) => o.names));
  const dial = new Quiz('codes_dialling', 15, 'topics/codes_dialling.png', names4(['Dialling Codes', 'Prefijos telefónicos', 'Prefissi telefonici', 'Códigos telefônicos']));
  for (const c of countries.filter((x) => x.dialling)) dial.add(c.cca2, fill(T.q.dialling, same(c.dialling)), c.names, nearby(c, countries, `dial/${c.cca2}`).map((o) => o.names));
  const money = new Quiz('codes_currencies', 15, 'topics/codes_currencies.png', names4(['Currency Codes', 'Códigos de moneda', 'Codici valutari', 'Códigos de moeda']));
  for (const c of countries) {
    // A country may have several currencies of its own. The code is part of the id and the seed,
    // so each gets its own question and its own wrong answers.
    for (const code of c.currencies) money.add(`${c.cca2}/${code}`, fill(T.q.currency, same(code)), c.names, nearby(c, countries, `cur/${c.cca2}/${code}`).map((o) => o.names));
  }
  codes.quizzes.push(tld, dial, money);
  categories.push(codes);
  return categories;
}

/** Closeness of a wrong neighbour answer: same subregion 0, same region 1, elsewhere 2. */
function rank(c, o) {
  return o.subregion === c.subregion ? 0 : o.region === c.region ? 1 : 2;
}

function elementQuizzes(elements) {
  // drawAll writes the tiles under the same lower-case symbol. The two must change together, or
  // the questions would point at pictures that do not exist.
  const tile = (e) => `elements/${e.symbol.toLowerCase()}.png`;
  // Wrong answers: the same family first, then the nearest atomic numbers.
  const near = (e, seed) => {
    const others = elements.filter((o) => o !== e);
    const family = shuffled(others.filter((o) => o.family === e.family), seed);
    // At equal distance the lower number comes first, so the order is fully determined. For iron,
    // 26, that is 25, 27, 24, 28 and so on, less the members of its own family, which already
    // stand in front.
    const rest = others.filter((o) => o.family !== e.family).sort((a, b) => Math.abs(a.number - e.number) - Math.abs(b.number - e.number) || a.number - b.number);
    return [...family, ...rest];
  };
  const chem = { key: 'elements', icon: 'topics/elements.png', names: names4(['Chemical Elements', 'Elementos químicos', 'Elementi chimici', 'Elementos químicos']), quizzes: [] };
  const which = new Quiz('elements_tiles', 15, 'topics/elements_tiles.png', names4(['Which Element?', '¿Qué elemento?', 'Quale elemento?', 'Qual elemento?']));
  const symbols = new Quiz('elements_symbols', 15, 'topics/elements_symbols.png', names4(['Chemical Symbols', 'Símbolos químicos', 'Simboli chimici', 'Símbolos químicos']));
  const fromSymbol = new Quiz('elements_names', 15, 'topics/elements_names.png', names4(['Symbols to Names', 'De símbolo a nombre', 'Dal simbolo al nome', 'Do símbolo ao nome']));
  for (const e of elements) {
    which.add(e.symbol, T.q.elementTile, e.names, near(e, `tile/${e.symbol}`).map((o) => o.names), tile(e));
    symbols.add(e.symbol, fill(T.q.symbolOf, e.names), same(e.symbol), near(e, `sym/${e.symbol}`).map((o) => same(o.symbol)));
    fromSymbol.add(e.symbol, fill(T.q.elementOfSymbol, same(e.symbol)), e.names, near(e, `name/${e.symbol}`).map((o) => o.names));
  }
  chem.quizzes.push(which, symbols, fromSymbol);

  const table = { key: 'periodic', icon: 'topics/periodic.png', names: names4(['Periodic Table', 'Tabla periódica', 'Tavola periodica', 'Tabela periódica']), quizzes: [] };
  const numbers = new Quiz('periodic_numbers', 15, 'topics/periodic_numbers.png', names4(['Atomic Numbers', 'Números atómicos', 'Numeri atomici', 'Números atômicos']));
  const protons = new Quiz('periodic_protons', 15, 'topics/periodic_protons.png', names4(['Counting Protons', 'Contando protones', 'Contare i protoni', 'Contando prótons']));
  const families = new Quiz('periodic_families', 15, 'topics/periodic_families.png', names4(['Families and States', 'Familias y estados', 'Famiglie e stati', 'Famílias e estados']));
  for (const e of elements) {
    const byNumber = elements.filter((o) => o !== e).sort((a, b) => Math.abs(a.number - e.number) - Math.abs(b.number - e.number) || a.number - b.number);
    // Takes the six nearest numbers and shuffles them, so the answer is not simply the middle of
    // the options. For 26 they are 23, 24, 25, 27, 28 and 29.
    numbers.add(e.symbol, fill(T.q.elementOfNumber, same(String(e.number))), e.names, shuffled(byNumber.slice(0, 6), `num/${e.symbol}`).map((o) => o.names));
    // Dropping numbers below 1 still leaves enough at the start of the table: for hydrogen the
    // candidates are -2, -1, 0, 2, 3 and 4, and exactly 2, 3 and 4 remain.
    const numberOptions = shuffled([-3, -2, -1, 1, 2, 3].map((d) => e.number + d).filter((n) => n >= 1), `pro/${e.symbol}`).map((n) => same(String(n)));
    protons.add(e.symbol, fill(T.q.protons, e.names), same(String(e.number)), numberOptions);
  }
  // Family questions stay among the first 86 elements, whose families no table disputes, and
  // leave out the elements that some tables put in a neighbouring family.
  const settled = elements.filter((e) => e.number <= 86 && !['H', 'La', 'Lu', 'Sc', 'Y', 'Zn', 'Cd', 'Hg'].includes(e.symbol));
  // The keys of T.families must match the family names in the element data. A family without an
  // entry there is not asked about.
  for (const [family, words] of Object.entries(T.families)) {
    for (const e of elements.filter((x) => x.family === family && x.number <= 100 && !['La', 'Lu', 'Ac'].includes(x.symbol))) {
      // Wrong answers come from the settled list, which ends at 86, although a right answer may go
      // up to 100. Lanthanoids and actinoids are not set against each other.
      const wrong = shuffled(settled.filter((o) => o.family !== family && !(family === 'lanthanoid' && o.family === 'actinoid') && !(family === 'actinoid' && o.family === 'lanthanoid')), `fam/${e.symbol}`);
      families.add(`${family}/${e.symbol}`, fill(T.q.family, words), e.names, wrong.map((o) => o.names));
    }
  }
  for (const e of elements.filter((x) => x.state === 'gas')) {
    // Wrong answers must be marked as solid. An element with another state, or none, is not
    // offered, so no second gas can slip in.
    const wrong = shuffled(settled.filter((o) => o.state === 'solid'), `gas/${e.symbol}`);
    families.add(`gas/${e.symbol}`, T.q.gas, e.names, wrong.map((o) => o.names));
  }
  table.quizzes.push(numbers, protons, families);
  return [chem, table];
}

// ---------------------------------------------------------------------------------------------
// Questions made for the hand-written quizzes, so that each pool holds enough for several games

function roman(n) {
  // Takes the largest value that fits until nothing is left. The subtractive pairs stand in the
  // table, so they need no special case: 1492 gives M, then CD, XC and II, which is MCDXCII. Zero
  // gives an empty text.
  const table = [[1000, 'M'], [900, 'CM'], [500, 'D'], [400, 'CD'], [100, 'C'], [90, 'XC'], [50, 'L'], [40, 'XL'], [10, 'X'], [9, 'IX'], [5, 'V'], [4, 'IV'], [1, 'I']];
  let out = '';
  for (const [v, s] of table) while (n >= v) { out += s; n -= v; }
  return out;
}

/** A 12-hour clock time, h:mm, from minutes after midnight. */
function clock(minutes) {
  // The second remainder brings a negative time back into range: -10 becomes 710, read as 11:50.
  // An hour of 0 is written as 12, so 735 minutes gives 12:15.
  const m = ((minutes % 720) + 720) % 720;
  const h = Math.floor(m / 60) || 12;
  return `${h}:${String(m % 60).padStart(2, '0')}`;
}

/** Numbers as options: the right one and the wrong ones, kept apart and positive. */
const numbers = (values) => values.filter((v) => v > 0).map((v) => same(String(v)));

/**
 * Adds generated questions to the hand-written quizzes in place. byKey holds the same quiz objects
 * as the categories in main, so what is pushed here appears there without being returned.
 */
function handExtras(byKey, countries, flagOk, elements) {
  const X = T.extra;
  // Collects the new questions in a temporary Quiz to use its choice of wrong answers, then moves
  // them into the real one. An unknown key stops the run, which catches a quiz renamed in the
  // hand-written files.
  const add = (key, build) => {
    const quiz = byKey.get(key);
    if (!quiz) throw new Error(`no hand-written quiz ${key}`);
    const made = new Quiz(key, quiz.time, quiz.icon, quiz.names);
    made.questions.length = 0;
    // Right answers continue the rotation of the hand-written ones.
    const offset = quiz.questions.length;
    build(made);
    made.questions.forEach((q, i) => {
      // With ten hand-written questions, the third new one (i = 2) and a stored place of 3 give (2
      // + 10 + 2) % 4 = 2, stored again as 3. The right option is then taken out and put back at
      // that place.
      const correct = ((q.correct - 1 + offset + i) % 4);
      const right = q.options[q.correct - 1];
      const others = q.options.filter((_, j) => j !== q.correct - 1);
      others.splice(correct, 0, right);
      quiz.questions.push({ ...q, options: others, correct: correct + 1 });
    });
  };
  const byCode = new Map(countries.map((c) => [c.cca2, c]));
  // Stops the run for a code that loadCountries does not know or has dropped, instead of quietly
  // losing a question from a fixed list.
  const country = (code) => {
    const c = byCode.get(code);
    if (!c) throw new Error(`no country ${code}`);
    return c;
  };

  add('general_puzzles', (q) => {
    // Four wrong answers are offered for three places because some coincide. For x = 6 the right
    // answer is 360; 60 * 5 and 50 * 6 are both 300, so 420, 300 and 600 are used.
    for (const x of [2, 4, 5, 6, 8, 10]) q.add(`min/${x}`, fill(X.minutesInHours, same(String(x))), same(String(60 * x)), numbers([60 * (x + 1), 60 * (x - 1), 50 * x, 100 * x]));
    for (const x of [2, 3, 4, 5, 6, 10]) q.add(`hours/${x}`, fill(X.hoursInDays, same(String(x))), same(String(24 * x)), numbers([24 * (x + 1), 24 * (x - 1), 12 * x, 20 * x]));
    for (const x of [2, 3, 4, 5, 6, 8]) q.add(`days/${x}`, fill(X.daysInWeeks, same(String(x))), same(String(7 * x)), numbers([7 * (x + 1), 7 * (x - 1), 5 * x, 6 * x]));
  });

  add('general_time', (q) => {
    // Start times between 2:00 and 11:59, so that every language reads them with a plural article.
    const starts = [9 * 60 + 30, 2 * 60 + 45, 10 * 60 + 15, 7 * 60 + 50, 4 * 60 + 20, 11 * 60 + 40, 3 * 60 + 5, 8 * 60 + 35, 6 * 60 + 55,
      5 * 60 + 10, 10 * 60 + 50, 2 * 60 + 25, 9 * 60 + 5, 7 * 60 + 15, 11 * 60 + 25, 4 * 60 + 45, 8 * 60, 3 * 60 + 35];
    const steps = [45, 30, 50, 25, 75, 35, 90, 40, 15, 55, 20, 65, 105, 45, 40, 35, 95, 50];
    // Starts and steps are paired by index, so both lists need the same length. The sixth pair is
    // 11:40 plus 35 minutes: the answer is 12:15, and the first wrong ones are 12:20, 12:10 and
    // 1:15.
    starts.forEach((start, i) => {
      const m = steps[i];
      const text = {};
      // The template has two placeholders, {m} and {t}, which fill cannot handle.
      for (const lang of LANGS) text[lang] = X.timeAfter[lang].replace('{m}', String(m)).replace('{t}', clock(start));
      q.add(`after/${i}`, text, same(clock(start + m)), [start + m + 5, start + m - 5, start + m + 60, start + m - 10, start + m + 10].map((t) => same(clock(t))));
    });
  });

  add('science_shapes', (q) => {
    const P = X.polygons;
    for (const n of [3, 4, 5, 6, 7, 8, 9, 10, 12]) q.add(`sides/${n}`, fill(X.sides, P[n]), same(String(n)), numbers([n + 1, n - 1, n + 2, n - 2]));
    const deg = (v) => fill(X.degrees, same(String(v)));
    // The angle sum is (n - 2) * 180. For n = 4 that is 360, which n * 90 also gives; the filter
    // removes it and leaves 540, 180 and 720.
    for (const n of [4, 5, 6, 7, 8, 9, 10, 12]) q.add(`angles/${n}`, fill(X.angleSum, P[n]), deg((n - 2) * 180), [(n - 1) * 180, (n - 3) * 180, n * 90, n * 180].filter((v) => v > 0 && v !== (n - 2) * 180).map(deg));
    // The number of diagonals is n * (n - 3) / 2, so 5 for a pentagon and 9 for a hexagon. For the
    // pentagon the candidate n equals the answer; Quiz.add skips it and uses 4, 10 and 8.
    for (const n of [5, 6]) q.add(`diagonals/${n}`, fill(X.diagonals, P[n]), same(String((n * (n - 3)) / 2)), numbers([n, n - 1, n * 2, n + 3]));
  });

  add('science_lab', (q) => {
    const bySymbol = new Map(elements.map((e) => [e.symbol, e]));
    const common = ['H', 'He', 'C', 'N', 'O', 'Na', 'Mg', 'Al', 'Si', 'P', 'S', 'Cl', 'K', 'Ca', 'Fe', 'Cu', 'Zn', 'Ag', 'Sn', 'Pb'];
    for (const symbol of common) {
      // Each symbol in the list needs a row in elements.tsv. Without one, e is undefined and
      // reading its names throws.
      const e = bySymbol.get(symbol);
      const wrong = shuffled(elements.filter((o) => o !== e && o.number <= 56), `lab/${symbol}`).map((o) => same(o.symbol));
      q.add(`symbol/${symbol}`, fill(T.q.symbolOf, e.names), same(e.symbol), wrong);
    }
  });

  add('geography_flags', (q) => {
    for (const code of ['BR', 'AR', 'MX', 'CA', 'US', 'GB', 'ES', 'PT', 'CN', 'IN', 'KR', 'TR', 'ZA', 'EG', 'AU', 'NZ']) {
      const c = country(code);
      // A flag left out as ambiguous just skips its question, while an unknown country has already
      // stopped the run in the line above.
      if (!flagOk.has(code)) continue;
      q.add(`flag/${code}`, T.q.flagCountry, c.names, nearby(c, countries, `gflag/${code}`).map((o) => o.names), `flags/${code.toLowerCase()}.png`);
    }
  });

  add('geography_capitals', (q) => {
    const withCapital = countries.filter((c) => c.capital);
    // Eighteen codes are listed for sixteen questions, so two may lose their capital to the rules
    // of loadCountries before the check below stops the run.
    const asked = ['PT', 'IT', 'FR', 'DE', 'AR', 'CU', 'IN', 'CN', 'RU', 'KE', 'PE', 'VE', 'MA', 'GR', 'IE', 'KR', 'PL', 'CZ'].filter((code) => country(code).capital).slice(0, 16);
    if (asked.length < 16) throw new Error('too few capitals for geography_capitals');
    for (const code of asked) {
      const c = country(code);
      q.add(`capital/${code}`, fill(T.q.capitalOf, c.names), c.capital, nearby(c, withCapital, `gcap/${code}`).map((o) => o.capital), flagOk.has(code) ? `flags/${code.toLowerCase()}.png` : null);
    }
  });

  add('geography_nature', (q) => {
    // These codes must be landlocked countries: the wrong answers are filtered by the data, but
    // the right one is taken from this list as it stands.
    for (const code of ['BO', 'PY', 'CH', 'AT', 'HU', 'NP']) {
      const c = country(code);
      q.add(`landlocked/${code}`, T.q.landlocked, c.names, nearby(c, countries, `gll/${code}`, (o) => !o.landlocked).map((o) => o.names));
    }
    for (const [big, ...small] of [['BR', 'AR', 'PE', 'CO'], ['CA', 'MX', 'CU', 'GT'], ['CN', 'JP', 'VN', 'TH'], ['IN', 'PK', 'BD', 'LK'], ['AU', 'NZ', 'PG', 'FJ'], ['DZ', 'MA', 'TN', 'EG']]) {
      const c = country(big);
      const others = small.map(country);
      // Applies the same margin of a fifth as the size quiz. The sets are written by hand, so this
      // check catches one that the area data does not support.
      if (!others.every((o) => o.area * 1.2 < c.area)) throw new Error(`${big} is not clearly the largest of its set`);
      q.add(`largest/${big}`, T.q.largest, c.names, others.map((o) => o.names));
    }
    for (const code of ['KE', 'PE', 'TH', 'NO', 'FJ']) {
      const c = country(code);
      q.add(`continent/${code}`, fill(T.q.continentOf, c.names), T.continents[c.region], shuffled(Object.keys(T.continents).filter((k) => k !== c.region), `gcont/${code}`).map((k) => T.continents[k]));
    }
  });

  add('history_ancient', (q) => {
    // Candidates at zero or below are dropped by numbers. For 9 the list is 10, 8, 19, -1 and 11,
    // and the first three are used.
    for (const n of [9, 14, 19, 40, 49, 90, 99, 400, 444, 900]) q.add(`roman/${n}`, fill(X.romanToNumber, same(roman(n))), same(String(n)), numbers([n + 1, n - 1, n + 10, n - 10, n + 2].filter((v) => v !== n)));
    for (const n of [12, 27, 58, 76, 313, 476, 1492, 2024]) q.add(`arabic/${n}`, fill(X.numberToRoman, same(String(n))), same(roman(n)), [n + 1, n - 1, n + 10, n - 10].filter((v) => v > 0).map((v) => same(roman(v))));
  });
}

// ---------------------------------------------------------------------------------------------
// Output

function seedQuestion(q) {
  // Writes English at the top level and the other languages under translations. Both option shapes
  // end up as plain arrays of four texts in the same order, so the one value of correct holds for
  // every language.
  const out = { text: q.text.en, image: q.image, options: q.options.map ? q.options.map((o) => o.en) : q.options.en, correct: q.correct, translations: {} };
  for (const lang of LANGS.slice(1)) {
    out.translations[lang] = { text: q.text[lang], options: q.options.map ? q.options.map((o) => o[lang]) : q.options[lang] };
  }
  return out;
}

function seedCategory(c) {
  return {
    key: c.key,
    name: c.names.en,
    icon: c.icon,
    names: Object.fromEntries(LANGS.slice(1).map((l) => [l, c.names[l]])),
    quizzes: c.quizzes.map((q) => ({
      key: q.key,
      name: q.names.en,
      timePerQuestion: q.time,
      icon: q.icon,
      names: Object.fromEntries(LANGS.slice(1).map((l) => [l, q.names[l]])),
      questions: q.questions.map(seedQuestion),
    })),
  };
}

/** Checks that stop the generator: every text in every language, four different options, one right answer. */
function validate(categories) {
  // Gathers the problems instead of stopping at the first, so one run shows what has to be
  // corrected across the hand-written files.
  const problems = [];
  for (const c of categories) {
    for (const lang of LANGS) if (!fits(c.names[lang])) problems.push(`${c.key}: name (${lang})`);
    for (const q of c.quizzes) {
      for (const lang of LANGS) if (!fits(q.names[lang])) problems.push(`${q.key}: name (${lang})`);
      q.questions.forEach((x, i) => {
        for (const lang of LANGS) {
          const text = x.text[lang];
          const options = x.options.map ? x.options.map((o) => o[lang]) : (x.options[lang] || []);
          const label = `${q.key} #${i + 1}${x.where ? ` (${x.where})` : ''} [${lang}]`;
          // An empty text is allowed when a picture carries the question. A missing text is still
          // reported, because undefined is not equal to the empty string.
          if (!fits(text) && !(x.image && text === '')) problems.push(`${label}: text missing or not printable`);
          if (options.length !== 4 || !options.every(fits)) problems.push(`${label}: four printable options needed`);
          // Compares without case, as Quiz.add does. Hand-written options have not passed through
          // that method, so this is where their repeats are found.
          if (new Set(options.map((o) => (o || '').toLowerCase())).size !== options.length) problems.push(`${label}: options repeat`);
        }
        // Written as a negated range test so that NaN is caught as well: comparisons with NaN are
        // false.
        if (!(x.correct >= 1 && x.correct <= 4)) problems.push(`${q.key} #${i + 1}: right option out of range`);
      });
    }
  }
  return problems;
}

/**
 * Draws flags, element tiles and icons and returns the codes of the countries whose flag may be
 * used in questions. The quizzes are built from that result, so this must finish first.
 */
async function drawAll(countries, elements, quizIcons) {
  const painter = new Painter();
  const flagOk = new Set();
  try {
    // Flags: drawn for every country, then left out where two look alike (Chad and Romania,
    // Indonesia and Monaco): such a flag would have two right answers.
    const flagsDir = path.join(PICTURES, 'flags');
    // Emptying the folder removes flags of countries that are no longer used. A later
    // --no-pictures run takes every flag found here as usable.
    fs.rmSync(flagsDir, { recursive: true, force: true });
    // The comparison below reads thumbs[i] as the thumbnail of countries[i], so the results must
    // stay in the order of the countries.
    const thumbs = await pool(countries, 8, (c) => painter.flag(path.join(FLAG_SVGS, `${c.cca2.toLowerCase()}.svg`), path.join(flagsDir, `${c.cca2.toLowerCase()}.png`), `flag-${c.cca2}`));
    const alike = new Set();
    for (let i = 0; i < countries.length; i++) {
      for (let j = i + 1; j < countries.length; j++) {
        let differing = 0;
        for (let k = 0; k < thumbs[i].length; k++) if (Math.abs(thumbs[i][k] - thumbs[j][k]) > FLAG_CHANNEL_STEP) differing++;
        // Works on the share of differing values: of 2,000 values, 19 differing gives 0.0095 and
        // the flags count as alike, while 20 gives 0.01 and they do not.
        if (differing / thumbs[i].length < FLAG_ALIKE) {
          // Both flags go, since either one would still fit two countries. The set copes with a
          // flag that resembles several others.
          alike.add(countries[i].cca2);
          alike.add(countries[j].cca2);
          console.log(`flags alike, left out: ${countries[i].cca2} ${countries[j].cca2}`);
        }
      }
    }
    for (const c of countries) {
      // The files are deleted after all pairs have been compared. The PNGs left on disk then match
      // flagOk, which is what a run without drawing relies on.
      if (alike.has(c.cca2)) fs.rmSync(path.join(flagsDir, `${c.cca2.toLowerCase()}.png`));
      else flagOk.add(c.cca2);
    }

    const elementsDir = path.join(PICTURES, 'elements');
    fs.rmSync(elementsDir, { recursive: true, force: true });
    // A family without a colour of its own gets a neutral grey tile.
    await pool(elements, 8, (e) => painter.elementTile(e.number, e.symbol, FAMILY_COLOURS[e.family] || '#E0E0E0', path.join(elementsDir, `${e.symbol.toLowerCase()}.png`), `el-${e.symbol}`));

    fs.rmSync(path.join(PICTURES, 'topics'), { recursive: true, force: true });
    await pool(quizIcons, 8, (icon) => painter.icon(path.join(PICTURES, icon.file), icon.light, icon.dark, icon.emblem, `icon-${path.basename(icon.file, '.png')}`));
  } finally {
    // Runs after a failed drawing too, so the painter is released before the error reaches main.
    painter.dispose();
  }
  return flagOk;
}

/**
 * Two flags count as one when, on 32x24 thumbnails, fewer than 1 % of the colour values differ by
 * more than a clear step: a changed shade is not enough to tell them apart, a star or an emblem is.
 */
const FLAG_CHANNEL_STEP = 60;
const FLAG_ALIKE = 0.01;

/** Icons of the generated categories and quizzes: a flag or a short text on a tile of the category's hues. */
function iconList() {
  // An emblem is either a flag file or a short text with its size; painter.icon receives one or
  // the other.
  const svg = (cc) => ({ svg: path.join(FLAG_SVGS, `${cc}.svg`) });
  const text = (t, size) => ({ text: t, size });
  const hues = {
    flags: ['#FF8A65', '#D84315'], flag_puzzles: ['#F06292', '#AD1457'], capitals: ['#4DD0E1', '#00838F'], borders: ['#81C784', '#2E7D32'],
    atlas: ['#64B5F6', '#1565C0'], codes: ['#9575CD', '#4527A0'], elements: ['#FFD54F', '#EF6C00'], periodic: ['#A1887F', '#4E342E'],
  };
  // Each key becomes topics/<key>.png and must match the icon path given to the category or quiz.
  // A new generated quiz needs an entry here to get its picture.
  const list = [
    ['flags', svg('un')], ['flags_europe', svg('eu')], ['flags_africa', svg('za')], ['flags_asia', svg('jp')], ['flags_americas', svg('br')],
    ['flag_puzzles', text('?', 150)], ['flag_capitals', svg('it')], ['flag_continents', svg('au')], ['flag_neighbours', svg('ar')],
    ['capitals', text('\u2605', 130)], ['capitals_europe', text('EU', 96)], ['capitals_africa', text('AF', 96)], ['capitals_asia', text('AS', 96)], ['capitals_americas', text('AM', 96)],
    ['borders', text('\u2194', 140)], ['borders_europe', text('EU', 96)], ['borders_africa', text('AF', 96)], ['borders_asia', text('AS', 96)], ['borders_americas', text('AM', 96)], ['borders_landlocked', text('\u2302', 130)],
    ['atlas', text('\u263c', 140)], ['atlas_continents', text('5', 140)], ['atlas_sizes', text('km\u00b2', 84)], ['atlas_native', text('Aa', 110)],
    ['codes', text('#', 140)], ['codes_domains', text('.br', 96)], ['codes_dialling', text('+55', 84)], ['codes_currencies', text('EUR', 76)],
    ['elements', text('Fe', 120)], ['elements_tiles', text('Au', 120)], ['elements_symbols', text('Na', 120)], ['elements_names', text('O', 130)],
    ['periodic', text('118', 90)], ['periodic_numbers', text('26', 120)], ['periodic_protons', text('p\u207a', 120)], ['periodic_families', text('He', 120)],
  ];
  return list.map(([key, emblem]) => {
    // Finds the category whose hues apply, the longest matching name first. "flags_europe" belongs
    // to flags. "flag_capitals" matches no category, as "flags_" is not its start, and falls back
    // to flag_puzzles. Any other unmatched key gives null, and the next line throws.
    const family = Object.keys(hues).filter((h) => key === h || key.startsWith(`${h}_`)).sort((a, b) => b.length - a.length)[0] || (key.startsWith('flag_') ? 'flag_puzzles' : null);
    const [light, dark] = hues[family];
    return { file: `topics/${key}.png`, light, dark, emblem };
  });
}

/**
 * Joins the fixed head text with a section for each data package, carrying its installed version.
 * A package update therefore changes this file even when the questions stay the same. A missing
 * licence file throws and ends the run.
 */
function credits() {
  const text = fs.readFileSync(path.join(__dirname, 'CREDITS.head.txt'), 'utf8');
  const licence = (pkg, file = 'LICENSE') => fs.readFileSync(path.join(path.dirname(require.resolve(`${pkg}/package.json`)), file), 'utf8').trim();
  const version = (pkg) => require(`${pkg}/package.json`).version;
  const parts = [text.trim(), ''];
  for (const pkg of ['world-countries', 'i18n-iso-countries', 'flag-icons', 'periodic-table']) {
    parts.push(`==== ${pkg} ${version(pkg)} ====`, '', pkg === 'world-countries' ? 'Licensed under the Open Database License (ODbL) 1.0, https://opendatacommons.org/licenses/odbl/1-0/' : licence(pkg), '');
  }
  return parts.join('\n');
}

/**
 * The order is fixed by what each step needs: countries and elements first, then the pictures that
 * decide flagOk, then the hand-written quizzes and their extras, then the generated ones.
 * Validation comes before the two text files are written. Pictures are drawn earlier, so they may
 * already have changed when a problem stops the run.
 */
async function main() {
  const { countries, dropped } = loadCountries();
  for (const d of dropped) console.log(`left out ${d}`);
  const elements = loadElements();
  const icons = iconList();
  const flagOk = drawPictures ? await drawAll(countries, elements, icons) : new Set(countries.filter((c) => fs.existsSync(path.join(PICTURES, 'flags', `${c.cca2.toLowerCase()}.png`))).map((c) => c.cca2));

  // Sorted because the order of a directory listing is not guaranteed, and the output should not
  // depend on the machine.
  const hand = fs.readdirSync(path.join(__dirname, 'hand')).filter((f) => f.endsWith('.txt')).sort();
  const order = ['general', 'science', 'geography', 'history', 'sport', 'music', 'film', 'food'];
  // Categories named in order come first, in that order. For an unlisted key indexOf gives -1, so
  // the sum is 0 and 99 takes its place; such categories follow at the end, sorted by key.
  const handCategories = hand.map((f) => parseHand(path.join(__dirname, 'hand', f)))
    .sort((a, b) => (order.indexOf(a.key) + 1 || 99) - (order.indexOf(b.key) + 1 || 99) || a.key.localeCompare(b.key));
  handExtras(new Map(handCategories.flatMap((c) => c.quizzes).map((q) => [q.key, q])), countries, flagOk, elements);
  const generated = [...countryQuizzes(countries, flagOk), ...elementQuizzes(elements)];
  const all = [...handCategories, ...generated];

  // Leaving here keeps the earlier categories.json and CREDITS.txt intact. The printed list is cut
  // at 60 lines, but the total below it counts all problems.
  const problems = validate(all);
  if (problems.length) {
    for (const p of problems.slice(0, 60)) console.error(p);
    console.error(`${problems.length} problems; nothing written`);
    process.exit(1);
  }

  const seed = { categories: all.map(seedCategory) };
  fs.writeFileSync(path.join(CONTENT, 'Seed', 'categories.json'), `${JSON.stringify(seed, null, 1)}\n`);
  fs.writeFileSync(path.join(CONTENT, 'CREDITS.txt'), credits());

  // Counted from the finished seed, so the figures match what was written. A pool that shrank
  // because Quiz.add refused questions shows up in these lines.
  let questions = 0;
  let pictures = 0;
  for (const c of seed.categories) {
    for (const q of c.quizzes) {
      questions += q.questions.length;
      pictures += q.questions.filter((x) => x.image).length;
      console.log(`${c.key}/${q.key}: ${q.questions.length}`);
    }
  }
  console.log(`${seed.categories.length} categories, ${questions} questions, ${pictures} with a picture`);
}

// Errors thrown while loading, parsing or drawing end up here, and the exit code tells a calling
// script that the run failed.
main().catch((e) => {
  console.error(e);
  process.exit(1);
});
