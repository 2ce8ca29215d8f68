// Checks a capture's files with their formats' own tools and prints what they found as one JSON line:
//   node check.mjs BASE.trace.json BASE.speedscope.json
// The speedscope file against the file-format schema the speedscope package publishes; the trace
// through the trace engine of the browser's developer tools, read as the trace viewers read the
// array form (a missing closing bracket is allowed: a capture cut off ends without it).
import fs from 'node:fs';
import { createRequire } from 'node:module';
import Ajv from 'ajv';
import { analyzeEvents } from '@paulirish/trace_engine/analyze-trace.mjs';

const require = createRequire(import.meta.url);
const [tracePath, speedscopePath] = process.argv.slice(2);
const result = {};

if (speedscopePath) {
  const schema = JSON.parse(fs.readFileSync(require.resolve('speedscope/dist/release/file-format-schema.json'), 'utf8'));
  const validate = new Ajv({ allErrors: true, strict: false }).compile(schema);
  const file = JSON.parse(fs.readFileSync(speedscopePath, 'utf8'));
  result.speedscope = {
    valid: validate(file),
    errors: (validate.errors ?? []).slice(0, 5).map(e => `${e.instancePath} ${e.message}`),
    frames: file.shared.frames.map(f => f.name),
    profiles: file.profiles.map(p => ({ type: p.type, name: p.name, samples: p.samples?.length ?? 0, events: p.events?.length ?? 0 })),
  };
}

if (tracePath) {
  let text = fs.readFileSync(tracePath, 'utf8').trimEnd();
  const closed = text.endsWith(']');
  if (!closed) text = text.replace(/,$/, '') + ']';
  const events = JSON.parse(text);
  const { parsedTrace } = await analyzeEvents(events);
  const threads = [];
  for (const process of parsedTrace.data.Renderer.processes.values())
    for (const thread of process.threads.values())
      threads.push({ name: thread.name, entries: thread.entries.length, roots: thread.tree?.roots?.size ?? 0,
        names: [...new Set(thread.entries.map(e => e.name))].slice(0, 200) });
  result.trace = { closed, events: events.length, threads };
}

console.log(JSON.stringify(result));
