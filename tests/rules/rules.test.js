// The rules an operator deploys, run against data and sign-ins with no service: who may write an
// entry, what an entry may hold, and the country ranking child tied to its own country and score.
'use strict';
const { test } = require('node:test');
const assert = require('node:assert');
const path = require('node:path');
const fs = require('node:fs');
const targaryen = require('targaryen');

/**
 * The path starts from this file's own directory, so the tests run from any working directory.
 * JSON.parse takes strict JSON, so a comment or trailing comma in the rules stops the whole file
 * before a test is registered.
 */
const rules = JSON.parse(fs.readFileSync(path.join(__dirname, '..', '..', 'packaging', 'cloud', 'database.rules.json'), 'utf8'));

const anonymous = (uid) => ({ uid, provider: 'anonymous', token: { firebase: { sign_in_provider: 'anonymous', identities: {} } } });
/**
 * The account id and the network id are kept apart, the second only in the token's identities
 * list, so a case can show which of the two opened a key.
 */
const facebook = (uid, fbId) => ({ uid, provider: 'facebook.com', token: { firebase: { sign_in_provider: 'facebook.com', identities: { 'facebook.com': [fbId] } } } });

// The combined child as the game writes it: country, digit count less one, score.
const ranked = (country, score) => country + (String(score).length - 1) + score;
/**
 * The overrides are spread last, so they replace a field or add one. CountryScore is worked out
 * from the score argument and VN before that: an override of Score or CountryCode does not change
 * it, and a case that needs the two to agree must pass both. For 1200 it is VN, then 3 (four
 * digits less one), then 1200: VN31200. The digit count makes text order follow number order, as
 * 90 gives VN190, which sorts below VN31200.
 */
const entry = (id, score, over = {}) => ({ CountryCode: 'VN', FbId: id, Score: score, UserName: 'Ann', CountryScore: ranked('VN', score), ...over });

/**
 * Each call builds its own database from the given data, so no case sees what an earlier one
 * wrote. Without data the key is new, and the write is judged as a first entry.
 */
function write(auth, key, value, data = {}) {
  const db = targaryen.database(rules, { Leaderboard: data }).as(auth);
  return db.write('/Leaderboard/' + key, value).allowed;
}

test('the owner of a key may write its entry, nobody else', () => {
  // Every value is built for the key it is written to, so FbId agrees with the key and only the
  // sign-in can decide the answer.
  const cases = [
    ['an anonymous account, its own key', anonymous('uidann'), 'uidann', true],
    ['the social network\'s user, keyed by its network id', facebook('uidzoe', '1234'), '1234', true],
    ['the social network\'s user, its account id', facebook('uidzoe', '1234'), 'uidzoe', true],
    ['another account', anonymous('uidbob'), 'uidann', false],
    ['another network user', facebook('uidbob', '999'), '1234', false],
    ['no sign-in', null, 'uidann', false],
  ];
  // The loop ends at the first wrong answer, so the case's text is passed as the message to tell
  // which one it was.
  for (const [what, auth, key, allowed] of cases)
    assert.strictEqual(write(auth, key, entry(key, 1200)), allowed, what);
});

test('an entry holds exactly its typed fields', () => {
  const id = 'uidann';
  const me = anonymous(id);
  // The fraction and the negative score carry a ranking child of matching form (10.5 is four
  // characters, giving VN310.5), so a mismatch between the two is not what refuses them. An emoji
  // takes two UTF-16 units, so 24 of them reach 48 exactly. The score limit is tried on both
  // sides, 2147483647 and one more.
  const cases = [
    ['a sound entry', entry(id, 1200), true],
    ['the highest score', entry(id, 2147483647), true],
    ['a score of 0', entry(id, 0), true],
    ['a name of 48 UTF-16 units', entry(id, 10, { UserName: '\u{1F600}'.repeat(24) }), true],
    ['a name of 49 UTF-16 units', entry(id, 10, { UserName: 'a'.repeat(49) }), false],
    ['a name that is no text', entry(id, 10, { UserName: 5 }), false],
    ['a score as text', entry(id, 10, { Score: '10' }), false],
    ['a score with a fraction', { ...entry(id, 10), Score: 10.5, CountryScore: 'VN310.5' }, false],
    ['a negative score', { ...entry(id, 10), Score: -10, CountryScore: 'VN2-10' }, false],
    ['a score past 32 bits', entry(id, 2147483648), false],
    ['an id that is not the key', entry(id, 10, { FbId: 'uidbob' }), false],
    ['a member of its own', entry(id, 10, { Admin: true }), false],
    ['no ranking child', (({ CountryScore, ...rest }) => rest)(entry(id, 10)), false],
    ['no name', (({ UserName, ...rest }) => rest)(entry(id, 10)), false],
  ];
  for (const [what, value, allowed] of cases)
    assert.strictEqual(write(me, id, value), allowed, what);
});

test('the ranking child is tied to its own country and score, and bounded', () => {
  const id = 'uidann';
  const me = anonymous(id);
  // The forged child is well formed for another score: 2147483646 has ten digits, hence the 9, but
  // the entry's score is 10. For 1200 the digit must be 3, so VN41200 fails on that digit alone.
  // The last case is the same entry with the right child, which shows that the refusals come from
  // the child.
  const cases = [
    ['forged to the top of its country', entry(id, 10, { CountryScore: 'VN92147483646' }), false],
    ['the form written before the rules checked it', entry(id, 1200, { CountryScore: 'VN_0000001200' }), false],
    ['another country\'s', entry(id, 1200, { CountryScore: ranked('US', 1200) }), false],
    ['a wrong digit count', entry(id, 1200, { CountryScore: 'VN41200' }), false],
    ['padded to 4 MB', entry(id, 1200, { CountryScore: ranked('VN', 1200) + ' '.repeat(4 << 20) }), false],
    ['a number', entry(id, 1200, { CountryScore: 31200 }), false],
    ['as the game writes it', entry(id, 1200, { CountryScore: 'VN31200' }), true],
  ];
  for (const [what, value, allowed] of cases)
    assert.strictEqual(write(me, id, value), allowed, what);
});

test('the country is two capital letters', () => {
  const id = 'uidann';
  // The ranking child is built from the same country as the entry, so the two agree in every case
  // and the form of the country is what gets judged.
  for (const [country, allowed] of [['VN', true], ['US', true], ['vn', false], ['VNM', false], ['V1', false], ['', false], ['V', false]])
    assert.strictEqual(write(anonymous(id), id, entry(id, 10, { CountryCode: country, CountryScore: ranked(country, 10) })), allowed, JSON.stringify(country));
});

test('a write never lowers the score an entry holds', () => {
  const id = 'uidann';
  // All three writes are judged against this 1590, since an allowed write is not carried into the
  // next call. An equal score must pass, or a player could not change name without beating the old
  // score.
  const held = { [id]: entry(id, 1590) };
  assert.strictEqual(write(anonymous(id), id, entry(id, 430), held), false, 'lower');
  assert.strictEqual(write(anonymous(id), id, entry(id, 1590, { UserName: 'Anna' }), held), true, 'the same score, a new name');
  assert.strictEqual(write(anonymous(id), id, entry(id, 1600), held), true, 'higher');
});

test('everyone reads the leaderboard and the configuration, nobody writes the configuration or the root', () => {
  const db = targaryen.database(rules, { Config: { Time_Ads: 30 }, Leaderboard: {} });
  assert.ok(db.as(null).read('/Leaderboard').allowed);
  assert.ok(db.as(null).read('/Config').allowed);
  // A read granted on a node also covers everything below it, so a grant at the root would open
  // every other node too.
  assert.ok(!db.as(null).read('/').allowed);
  assert.ok(!db.as(anonymous('uidann')).write('/Config/Time_Ads', 0).allowed);
  assert.ok(!db.as(anonymous('uidann')).write('/Other', 1).allowed);
});

// A day's board: Daily/{yyyy-MM-dd}/{id}, the four fields, the move record and its format version.
const daily = (id, score, over = {}) => ({ CountryCode: 'VN', FbId: id, Score: score, UserName: 'Ann', Record: '001e3F0A', Version: 1, ...over });

/**
 * The data is keyed by day and then by id, one level deeper than for the leaderboard; here too
 * each call starts from a fresh database.
 */
function writeDaily(auth, day, key, value, data = {}) {
  const db = targaryen.database(rules, { Daily: data }).as(auth);
  return db.write('/Daily/' + day + '/' + key, value).allowed;
}

test('a day\'s entry is written once, by its owner, under a day that is a date', () => {
  const me = anonymous('uidann');
  // The entry already held scores 10 and the new one 1200, and it is still refused: unlike the
  // leaderboard, a higher score does not replace a day's entry. The same held data with the next
  // day passes, so the lock is per day. The date with an x after it fails only if the day's
  // pattern is tied to the end of the key.
  const cases = [
    ['the owner, a first time', me, '2027-01-02', 'uidann', {}, true],
    ['the social network\'s user, keyed by its network id', facebook('uidzoe', '1234'), '2027-01-02', '1234', {}, true],
    ['another account', anonymous('uidbob'), '2027-01-02', 'uidann', {}, false],
    ['no sign-in', null, '2027-01-02', 'uidann', {}, false],
    ['over its own counted game', me, '2027-01-02', 'uidann', { '2027-01-02': { uidann: daily('uidann', 10) } }, false],
    ['the next day beside it', me, '2027-01-03', 'uidann', { '2027-01-02': { uidann: daily('uidann', 10) } }, true],
    ['a day that is no date', me, 'today', 'uidann', {}, false],
    ['a day with its path in it', me, '2027-01-02x', 'uidann', {}, false],
  ];
  for (const [what, auth, day, key, data, allowed] of cases)
    assert.strictEqual(writeDaily(auth, day, key, daily(key, 1200), data), allowed, what);
});

test('a day\'s entry holds exactly its typed fields, the record bounded', () => {
  const id = 'uidann';
  const me = anonymous(id);
  // A move takes two characters of the record, so 4,000 moves are 8,000 characters and one more
  // move makes 8,002. The three characters of 001 are refused for their odd length.
  const cases = [
    ['a sound entry', daily(id, 1200), true],
    ['an empty record', daily(id, 0, { Record: '' }), true],
    ['the longest record', daily(id, 10, { Record: '0_'.repeat(4000) }), true],
    ['a record over 4,000 moves', daily(id, 10, { Record: '0_'.repeat(4001) }), false],
    ['half a move', daily(id, 10, { Record: '001' }), false],
    ['a character outside the record\'s alphabet', daily(id, 10, { Record: '00*1' }), false],
    ['a record that is no text', daily(id, 10, { Record: 42 }), false],
    ['another format version', daily(id, 10, { Version: 2 }), false],
    ['no version', (({ Version, ...rest }) => rest)(daily(id, 10)), false],
    ['no record', (({ Record, ...rest }) => rest)(daily(id, 10)), false],
    ['a score past 32 bits', daily(id, 2147483648), false],
    ['a score as text', daily(id, 10, { Score: '10' }), false],
    ['an id that is not the key', daily(id, 10, { FbId: 'uidbob' }), false],
    ['a country that is no code', daily(id, 10, { CountryCode: 'Vietnam' }), false],
    ['a member of its own', daily(id, 10, { Admin: true }), false],
  ];
  for (const [what, value, allowed] of cases)
    assert.strictEqual(writeDaily(me, '2027-01-02', id, value), allowed, what);
});

test('the days\' boards are read by anyone and ranked by score', () => {
  const db = targaryen.database(rules, { Daily: { '2027-01-02': { uidann: daily('uidann', 10) } } }).as(null);
  assert.strictEqual(db.read('/Daily/2027-01-02').allowed, true);
  // A read decision does not tell whether an index exists, so the parsed rules are looked at
  // directly. The index belongs on the day's node because the entries ranked by Score are its
  // children.
  assert.deepStrictEqual(rules.rules.Daily.$day['.indexOn'], ['Score']);
});
