// Plays a story shaped like Velmora's shipped chapters through inkjs: the same lines, the same branching.
// Prints "value=<median ns per line>" so the side-by-side script can compare it with the game's own line step.
'use strict';
const fs = require('fs');
const path = require('path');
const { Compiler } = require('inkjs/full');

function parseArgs(argv) {
  const args = { content: '', lines: 0, rounds: 200 };
  for (let i = 0; i < argv.length; i++) {
    if (argv[i] === '--content') args.content = argv[++i];
    else if (argv[i] === '--lines') args.lines = parseInt(argv[++i], 10);
    else if (argv[i] === '--rounds') args.rounds = parseInt(argv[++i], 10);
  }
  if (!args.content) throw new Error('--content DIR (the game content folder) is required');
  return args;
}

// Ink's own markup characters would change what a line means; escape them.
const escapeInk = (text) => (text || '').replace(/[\\\[\]{}|#<>\-*+=~]/g, (c) => '\\' + c).replace(/\n/g, ' ');

function loadChapters(content) {
  const dir = path.join(content, 'Assets', 'Resources', 'Narrel');
  return fs.readdirSync(dir).filter((f) => /^Chapter\d+\.bytes$/.test(f)).sort().map((f) => JSON.parse(fs.readFileSync(path.join(dir, f), 'utf8')));
}

// One knot per line; a line with several children offers them as choices, exactly as the chat offers answers.
function chapterToInk(chapter, prefix, nextChapter) {
  const nodes = chapter.nodeDictionary;
  const kids = chapter.parentChild;
  const out = [];
  for (const id of Object.keys(nodes)) {
    const children = kids[id] || [];
    out.push(`=== ${prefix}${id} ===`);
    out.push(escapeInk(nodes[id].text) || '...');
    if (children.length === 0) out.push(nextChapter ? `-> ${nextChapter}` : '-> END');
    else if (children.length === 1) out.push(`-> ${prefix}${children[0]}`);
    else for (const c of children) out.push(`* [${escapeInk(nodes[c].text) || '...'}] -> ${prefix}${c}`);
  }
  return out;
}

// A single long chapter built from the shipped lines, for the history-length measure: linear, with the shipped
// choice points (each answer rejoins the chain) every time they come round.
function longChapterInk(chapters, lines) {
  const all = [];
  for (const ch of chapters) for (const id of Object.keys(ch.nodeDictionary)) all.push({ text: ch.nodeDictionary[id].text, answers: (ch.parentChild[id] || []).length > 1 ? ch.parentChild[id].map((c) => ch.nodeDictionary[c].text) : null });
  const out = [];
  for (let i = 0; i < lines; i++) {
    const line = all[i % all.length];
    out.push(`=== L${i} ===`);
    out.push(escapeInk(line.text) || '...');
    const next = i + 1 < lines ? `L${i + 1}` : 'END';
    if (line.answers) for (const a of line.answers) out.push(`* [${escapeInk(a) || '...'}] -> ${next}`);
    else out.push(`-> ${next}`);
  }
  return out;
}

function compile(source) {
  const compiler = new Compiler(source);
  const story = compiler.Compile();
  if (compiler.errors && compiler.errors.length) throw new Error(compiler.errors.join('\n'));
  return story;
}

function playOnce(story, seed) {
  let lines = 0;
  let rng = seed >>> 0;
  story.ResetState();
  for (;;) {
    while (story.canContinue) { story.Continue(); lines++; }
    const choices = story.currentChoices;
    if (choices.length === 0) break;
    rng = (rng * 1103515245 + 12345) >>> 0;
    story.ChooseChoiceIndex(rng % choices.length);
  }
  return lines;
}

function main() {
  const args = parseArgs(process.argv.slice(2));
  const chapters = loadChapters(args.content);
  let source;
  if (args.lines > 0) source = ['-> L0', ...longChapterInk(chapters, args.lines)].join('\n');
  else source = ['-> c0n0', ...chapters.flatMap((ch, i) => chapterToInk(ch, `c${i}`, i + 1 < chapters.length ? `c${i + 1}n0` : null))].join('\n');
  const story = compile(source);
  for (let i = 0; i < 20; i++) playOnce(story, i + 1); // warm the JIT
  const samples = [];
  for (let r = 0; r < args.rounds; r++) {
    const t0 = process.hrtime.bigint();
    const lines = playOnce(story, r + 1);
    const t1 = process.hrtime.bigint();
    samples.push(Number(t1 - t0) / lines);
  }
  samples.sort((a, b) => a - b);
  console.log(`value=${samples[samples.length >> 1].toFixed(0)}`);
}

main();
