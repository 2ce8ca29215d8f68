// The hall's debugger driven by a Debug Adapter Protocol client against a headless App running
// the test hall from a content folder (--dev), so a save reloads a script.
const assert = require('assert');
const fs = require('fs');
const net = require('net');
const os = require('os');
const path = require('path');
const { spawn } = require('child_process');
const { DebugClient } = require('@vscode/debugadapter-testsupport');

const repo = path.resolve(__dirname, '..', '..', '..');
/**
 * The tests start this Release build as it stands and do not build it, so a change to the App must
 * be built before they can see it.
 */
const appDll = path.join(repo, 'src', 'App', 'bin', 'Release', 'net10.0', 'App.dll');
// Generous: the machine may be loaded, and the App packs the content's assets at start.
const Patience = Number(process.env.DAP_PATIENCE || 90000);

/**
 * Merges into a target that may already exist: directories are made as needed and files of the
 * same name are overwritten. The fixture relies on this when it is copied over the content tree.
 */
function copyTree(from, to) {
  fs.mkdirSync(to, { recursive: true });
  for (const entry of fs.readdirSync(from, { withFileTypes: true })) {
    const a = path.join(from, entry.name), b = path.join(to, entry.name);
    if (entry.isDirectory()) copyTree(a, b); else fs.copyFileSync(a, b);
  }
}

// The App and what it printed; resolves lines that match as they come.
class HallProcess {
  constructor(args) {
    this.lines = [];
    this.waiters = [];
    this.process = spawn('dotnet', [appDll, ...args], { stdio: ['ignore', 'pipe', 'pipe'] });
    this.exited = new Promise(resolve => this.process.on('exit', code => resolve(code)));
    // Each stream keeps its own unfinished text in rest, so half a line from stdout is never
    // joined to one from stderr.
    for (const stream of [this.process.stdout, this.process.stderr]) {
      let rest = '';
      stream.on('data', chunk => {
        rest += chunk.toString('utf8');
        let i;
        // A chunk may hold several lines or part of one: "ab\ncd" gives the line "ab" and leaves
        // "cd" to be completed by the next chunk.
        while ((i = rest.indexOf('\n')) >= 0) {
          const line = rest.slice(0, i).replace(/\r$/, '');
          rest = rest.slice(i + 1);
          this.lines.push(line);
          // The filter also does the waking: a waiter whose pattern matches is resolved with the
          // match, and the comma expression then yields true, so the waiter is dropped. One line
          // can wake several waiters, but each is woken once.
          this.waiters = this.waiters.filter(w => !(w.pattern.test(line) && (w.resolve(line.match(w.pattern)), true)));
        }
      });
    }
  }

  // The first line (seen so far or to come) that matches.
  line(pattern, timeout = Patience) {
    // An old line satisfies the call at once, so this suits things printed once. For an event that
    // repeats, next is needed. Both give the match itself, so callers can read its groups.
    const seen = this.lines.find(l => pattern.test(l));
    if (seen) return Promise.resolve(seen.match(pattern));
    return new Promise((resolve, reject) => {
      // A waiter that times out stays in the list; a later match then resolves a promise that is
      // already rejected, which has no effect.
      const timer = setTimeout(() => reject(new Error(`no line like ${pattern} in:\n${this.lines.slice(-40).join('\n')}`)), timeout);
      this.waiters.push({ pattern, resolve: m => { clearTimeout(timer); resolve(m); } });
    });
  }

  // Lines matching from now on only.
  next(pattern, timeout = Patience) {
    const from = this.lines.length;
    return new Promise((resolve, reject) => {
      const timer = setTimeout(() => reject(new Error(`no new line like ${pattern}`)), timeout);
      // Lines already printed are not looked at, so the call must come before the action that
      // makes the hall print the line.
      this.waiters.push({ pattern, resolve: m => { clearTimeout(timer); resolve(m); } });
    });
  }

  /**
   * Asks the process to end and kills it if it is still there after 10 seconds. The exited promise
   * dates from the constructor, so a process that ended earlier does not block the wait. Clearing
   * the timer keeps it from holding Node open.
   */
  async stop() {
    this.process.kill('SIGTERM');
    const timer = setTimeout(() => this.process.kill('SIGKILL'), 10000);
    await this.exited;
    clearTimeout(timer);
  }
}

/**
 * Rejects with the given description if the promise has not settled in time. The promise itself is
 * not cancelled, only no longer waited for; the timer is cleared whichever side wins.
 */
function withTimeout(promise, ms, what) {
  let timer;
  return Promise.race([promise, new Promise((_, reject) => { timer = setTimeout(() => reject(new Error('timed out: ' + what)), ms); })])
    .finally(() => clearTimeout(timer));
}

describe('the hall debugger', function () {
  // Twice the patience of a single wait, so one that runs out fails with its own message before
  // the test runner's limit cuts the test off.
  this.timeout(Patience * 2);
  // One hall serves every test of this block, so their order matters: the first must be the one to
  // release the start that --debug-wait holds back, and the later ones need the scripts running.
  let work, content, probe, main, hall, port;

  // Connects a client that has initialized, attached and set the given breakpoints, then configured.
  let clients = [];
  async function connect({ breakpoints = {}, exceptions = [] } = {}) {
    // Because start is given a port, the client connects to the running hall and launches no
    // adapter, so the command and script named here are not used.
    const dc = new DebugClient('node', 'unused', 'hallhost');
    // Recorded before connecting, so that afterEach can also drop a client whose set-up failed
    // half-way.
    clients.push(dc);
    await dc.start(port);
    // Sent right after the initialize response: listen before asking.
    const initialized = dc.waitForEvent('initialized', Patience);
    const init = await dc.initializeRequest({ adapterID: 'hallhost', linesStartAt1: true, columnsStartAt1: true, pathFormat: 'path' });
    assert.strictEqual(init.body.supportsConfigurationDoneRequest, true);
    await dc.attachRequest({ sourceRoots: [content] });
    await initialized;
    // A setBreakpoints request replaces the whole list of its file, so all the lines of one file
    // go in a single request.
    for (const [file, lines] of Object.entries(breakpoints))
      await dc.setBreakpointsRequest({ source: { path: file }, breakpoints: lines });
    await dc.setExceptionBreakpointsRequest({ filters: exceptions });
    // Start-up code may stop as soon as the configuration is done.
    dc.firstStop = dc.waitForEvent('stopped');
    await dc.configurationDoneRequest();
    return dc;
  }

  // Stores the job's name in the probe module instead of calling the job, so callers learn that it
  // ran from a stop or a printed line. The name is put into a Lua string unescaped and must be a
  // plain word.
  async function run(dc, job) {
    const r = await dc.evaluateRequest({ expression: `require("dbg.Probe").next = "${job}"`, context: 'repl' });
    assert.ok(r.success);
  }

  // Listens for the next stop before the action that causes it, which may stop the hall at once.
  async function stopsAfter(dc, reason, action) {
    const event = withTimeout(dc.waitForEvent('stopped', Patience), Patience, 'stopped');
    await action();
    const e = await event;
    assert.strictEqual(e.body.reason, reason);
    return e;
  }

  // Gives the innermost frame. Its id is good only while the hall stays stopped, so it has to be
  // fetched again after each continue or step.
  async function top(dc) {
    const st = await dc.stackTraceRequest({ threadId: 1 });
    return st.body.stackFrames[0];
  }

  // Reads the first scope of the frame and keys its variables by name; if a name occurs twice, the
  // last one wins. Values are display texts: a number comes as '700', a string with its quotes.
  async function locals(dc, frameId) {
    const scopes = await dc.scopesRequest({ frameId });
    const vars = await dc.variablesRequest({ variablesReference: scopes.body.scopes[0].variablesReference });
    return Object.fromEntries(vars.body.variables.map(v => [v.name, v]));
  }

  before(async function () {
    // The hall runs from a temporary copy, so the test that rewrites Probe.lua leaves the
    // repository's files alone.
    work = fs.mkdtempSync(path.join(os.tmpdir(), 'hall-debugger-'));
    content = path.join(work, 'content');
    copyTree(path.join(repo, 'content'), content);
    copyTree(path.join(__dirname, '..', 'fixture', 'halllua'), path.join(content, 'hall', 'halllua'));
    probe = path.join(content, 'hall', 'halllua', 'dbg', 'Probe.lua');
    main = path.join(content, 'hall', 'halllua', 'Main.lua');
    // With --debug 0 the port is not known beforehand; it is read from the line the hall prints
    // once it listens.
    hall = new HallProcess(['--dev', content, '--headless', '--root', path.join(work, 'root'), '--debug', '0', '--debug-wait']);
    port = Number((await hall.line(/debugger: listening on 127\.0\.0\.1:(\d+)/))[1]);
  });

  // A test that failed half-way leaves its client connected, maybe with the hall stopped: dropping it lets the hall go on.
  let failed = false;
  afterEach(async function () {
    if (this.currentTest.state === 'failed') failed = true;
    for (const dc of clients) if (dc._socket) dc._socket.destroy();
    clients = [];
    // The hall refuses a client while another is attached, so it gets a moment to notice the
    // dropped connection before the next test connects.
    await new Promise(r => setTimeout(r, 200));
  });

  after(async function () {
    if (hall) await hall.stop();
    // What the hall printed tells why a test failed.
    if (hall && failed) console.error(hall.lines.filter(l => !/本地ini/.test(l)).slice(-80).join('\n'));
    fs.rmSync(work, { recursive: true, force: true });
  });

  it('holds Main until configured, so a breakpoint in start-up code hits', async function () {
    await hall.line(/debugger: waiting for a client/);
    // The line numbers in these tests are positions in the fixture's scripts; adding or removing a
    // line above them there means changing them here.
    const dc = await connect({ breakpoints: { [main]: [{ line: 11 }] } });
    const e = await withTimeout(dc.firstStop, Patience, 'stopped');
    assert.strictEqual(e.body.reason, 'breakpoint');
    const frame = await top(dc);
    assert.strictEqual(frame.line, 11);
    assert.strictEqual(path.resolve(frame.source.path), path.resolve(main));
    await dc.continueRequest({ threadId: 1 });
    await hall.line(/Main\.Start/);
    await dc.stop();
  });

  it('hits a conditional breakpoint in a loop compiled long before, and evaluates in its frame', async function () {
    await hall.line(/scripts started/);
    // The probe also runs this loop with n at 2000, so the condition names n as well as i to pick
    // out the requested job.
    const dc = await connect({ breakpoints: { [probe]: [{ line: 8, condition: 'i == 700 and n == 1000' }] } });
    await stopsAfter(dc, 'breakpoint', () => run(dc, 'Sum'));
    const frame = await top(dc);
    assert.strictEqual(frame.line, 8);
    assert.strictEqual(path.resolve(frame.source.path), path.resolve(probe));
    const vars = await locals(dc, frame.id);
    assert.strictEqual(vars.i.value, '700');
    assert.strictEqual(vars.n.value, '1000');
    const e = await dc.evaluateRequest({ expression: 'sum + i', frameId: frame.id, context: 'watch' });
    assert.strictEqual(e.body.result, String(699 * 700 / 2 + 700));
    // The loop goes on from the value set here: the job's total tells.
    const scopes = await dc.scopesRequest({ frameId: frame.id });
    const set = await dc.setVariableRequest({ variablesReference: scopes.body.scopes[0].variablesReference, name: 'sum', value: '-700' });
    assert.strictEqual(set.body.value, '-700');
    await dc.setBreakpointsRequest({ source: { path: probe }, breakpoints: [] });
    await dc.continueRequest({ threadId: 1 });
    const total = await dc.evaluateRequest({ expression: 'require("dbg.Probe").total', context: 'repl' });
    // From -700, adding 700 brings the sum to 0, and 701 to 1000 then add 500500 - 245350 =
    // 255150. Any other total would mean the loop did not take the new value.
    assert.strictEqual(total.body.result, String(1000 * 1001 / 2 - 700 * 701 / 2));
    await dc.stop();
  });

  it('counts hits and logs without stopping', async function () {
    // Only passes that meet the condition may count as hits. If those with n at 2000 counted too,
    // the 500th hit would not fall on i at 500.
    const dc = await connect({ breakpoints: { [probe]: [{ line: 8, hitCondition: '==500', condition: 'n == 1000' }, { line: 10, logMessage: 'sum of {n} is {sum}' }] } });
    // No job has been requested yet, so this line comes from the loop the probe runs by itself:
    // 2000 * 2001 / 2 = 2001000.
    const logged = dc.assertOutput('console', 'sum of 2000 is 2001000', Patience);
    await logged;
    await stopsAfter(dc, 'breakpoint', () => run(dc, 'Sum'));
    const vars = await locals(dc, (await top(dc)).id);
    assert.strictEqual(vars.i.value, '500');
    await dc.continueRequest({ threadId: 1 });
    await dc.stop();
  });

  it('steps over, into and out of calls', async function () {
    const dc = await connect({ breakpoints: { [probe]: [{ line: 23 }] } });
    await stopsAfter(dc, 'breakpoint', () => run(dc, 'Steps'));
    await stopsAfter(dc, 'step', () => dc.stepInRequest({ threadId: 1 }));
    assert.strictEqual((await top(dc)).line, 6);
    await stopsAfter(dc, 'step', () => dc.stepOutRequest({ threadId: 1 }));
    const frame = await top(dc);
    assert.strictEqual(frame.line, 24);
    assert.strictEqual((await locals(dc, frame.id)).a.value, '55');
    await stopsAfter(dc, 'step', () => dc.nextRequest({ threadId: 1 }));
    assert.strictEqual((await top(dc)).line, 25);
    await dc.continueRequest({ threadId: 1 });
    await hall.line(/steps 110/);
    await dc.stop();
  });

  it('stops in a routine after its wait, and shows a host object\'s properties', async function () {
    const dc = await connect({ breakpoints: { [probe]: [{ line: 19 }, { line: 29 }] } });
    await stopsAfter(dc, 'breakpoint', () => run(dc, 'Routine'));
    const inRoutine = await top(dc);
    assert.strictEqual(inRoutine.line, 19);
    assert.ok(Number((await locals(dc, inRoutine.id)).woken.value) > 0);
    await dc.continueRequest({ threadId: 1 });
    await stopsAfter(dc, 'breakpoint', () => run(dc, 'Object'));
    const frame = await top(dc);
    const node = (await locals(dc, frame.id)).node;
    assert.strictEqual(node.type, 'Engine.SceneObject');
    assert.ok(node.variablesReference > 0);
    const props = await dc.variablesRequest({ variablesReference: node.variablesReference });
    const byName = Object.fromEntries(props.body.variables.map(v => [v.name, v.value]));
    assert.strictEqual(byName.Name, '"probe node"');
    await dc.continueRequest({ threadId: 1 });
    await dc.stop();
  });

  it('pauses a running hall within a frame, holds its frames, and lets it go when the client disappears', async function () {
    const dc = await connect();
    await stopsAfter(dc, 'pause', () => dc.pauseRequest({ threadId: 1 }));
    const frames = (await dc.stackTraceRequest({ threadId: 1 })).body.stackFrames;
    // A pause stops whichever script happens to be running, so either file may be on top.
    assert.ok(/(Probe|Main)\.lua$/.test(frames[0].source.path || ''), JSON.stringify(frames));
    const count = async () => (await dc.evaluateRequest({ expression: 'require("dbg.Probe").frames', context: 'watch' })).body.result;
    const before = await count();
    // The probe's frame counter must stand still for a whole second, which shows that the pause
    // holds the hall and not just one call.
    await new Promise(r => setTimeout(r, 1000));
    assert.strictEqual(await count(), before);
    const gone = hall.next(/debugger: client disconnected/);
    // Cuts the connection without a disconnect request, as a crashed client would, while the hall
    // is still paused.
    dc._socket.destroy();
    await gone;
    const again = await connect();
    await run(again, 'Steps');
    // The stepping test has already made the hall print this text, so line would return that old
    // match at once; next waits for a new one.
    await hall.next(/steps 110/);
    const later = (await again.evaluateRequest({ expression: 'require("dbg.Probe").frames', context: 'repl' })).body.result;
    assert.ok(Number(later) > Number(before));
    await again.stop();
  });

  it('stops on an uncaught error with its message and the failing line', async function () {
    const dc = await connect({ exceptions: ['uncaught'] });
    const e = await stopsAfter(dc, 'exception', () => run(dc, 'Fail'));
    assert.match(e.body.text, /probe failed/);
    const frames = (await dc.stackTraceRequest({ threadId: 1 })).body.stackFrames;
    const frame = frames[0];
    // The failing line must be the top frame with its locals still readable, so the stop has to
    // come before the error unwinds the stack.
    assert.strictEqual(frame.line, 33, JSON.stringify(frames));
    assert.strictEqual((await locals(dc, frame.id)).reason.value, '"probe"');
    await dc.continueRequest({ threadId: 1 });
    await dc.stop();
  });

  it('binds a breakpoint again when --dev reloads its file', async function () {
    const old = fs.readFileSync(probe, 'utf8');
    // If return Probe stood on line N, the blank lines take N to N+2, the function starts at N+3
    // and the wanted line is N+4. That is past the end of the old file, so the breakpoint cannot
    // bind before the reload.
    const text = old.replace(/\nreturn Probe\n$/, '\n' + [
      '', '', '',
      'function jobs.Again()',
      '\tlocal again = "reloaded"',
      '\tUtil.Log("again " .. again)',
      'end',
      'return Probe', ''].join('\n'));
    const line = text.split('\n').indexOf('\tlocal again = "reloaded"') + 1;
    // Also catches a fixture that no longer ends in return Probe: the replacement then does
    // nothing, indexOf gives -1 and line becomes 0.
    assert.ok(line > old.split('\n').length);
    const dc = await connect();
    const set = await dc.setBreakpointsRequest({ source: { path: probe }, breakpoints: [{ line }] });
    assert.strictEqual(set.body.breakpoints[0].verified, false);
    const changed = dc.waitForEvent('breakpoint', Patience);
    fs.writeFileSync(probe, text);
    await hall.line(/reload: script dbg\/Probe\.lua/);
    const event = await changed;
    assert.strictEqual(event.body.breakpoint.verified, true);
    assert.strictEqual(event.body.breakpoint.line, line);
    await stopsAfter(dc, 'breakpoint', () => run(dc, 'Again'));
    assert.strictEqual((await top(dc)).line, line);
    await dc.continueRequest({ threadId: 1 });
    await hall.line(/again reloaded/);
    await dc.stop();
  });

  it('answers bad and unknown requests with an error and refuses a second client', async function () {
    const dc = await connect();
    await assert.rejects(dc.customRequest('frobnicate'), /unknown request/);
    await assert.rejects(dc.scopesRequest({ frameId: 1 }), /running/);
    // A bare socket is enough, since the refusal is sent unasked. The promise resolves when the
    // hall closes the connection, with all the text received by then.
    const second = await new Promise((resolve, reject) => {
      const socket = net.connect(port, '127.0.0.1');
      let text = '';
      socket.on('data', d => { text += d.toString('utf8'); });
      socket.on('close', () => resolve(text));
      socket.on('error', reject);
    });
    assert.match(second, /another debugger client is attached/);
    // The first client must still be served after the second was turned away.
    const threads = await dc.threadsRequest();
    assert.strictEqual(threads.body.threads[0].id, 1);
    const loaded = await dc.customRequest('loadedSources');
    assert.ok(loaded.body.sources.some(s => path.resolve(s.path || '') === path.resolve(probe)), JSON.stringify(loaded.body.sources));
    await dc.stop();
  });
});

describe('the hall debugger across a restart from Main', function () {
  this.timeout(Patience * 2);
  let work, hall;

  after(async function () {
    if (hall) await hall.stop();
    // The directory is made inside the test, so it may not exist if the test failed before that.
    if (work) fs.rmSync(work, { recursive: true, force: true });
  });

  it('attaches to the fresh VM of an F5 restart, and its breakpoints hit again', async function () {
    work = fs.mkdtempSync(path.join(os.tmpdir(), 'hall-debugger-'));
    const content = path.join(work, 'content');
    copyTree(path.join(repo, 'content'), content);
    copyTree(path.join(__dirname, '..', 'fixture', 'halllua'), path.join(content, 'hall', 'halllua'));
    const main = path.join(content, 'hall', 'halllua', 'Main.lua');
    hall = new HallProcess(['--dev', content, '--headless', '--root', path.join(work, 'root'), '--debug', '0', '--debug-wait',
      '--click', 'key:F5@log:steps 110+5']);
    const port = Number((await hall.line(/debugger: listening on 127\.0\.0\.1:(\d+)/))[1]);
    const dc = new DebugClient('node', 'unused', 'hallhost');
    await dc.start(port);
    const initialized = dc.waitForEvent('initialized');
    await dc.initializeRequest({ adapterID: 'hallhost' });
    // No source roots are given here, so the breakpoint in Main has to bind by its path alone.
    await dc.attachRequest({});
    await initialized;
    await dc.setBreakpointsRequest({ source: { path: main }, breakpoints: [{ line: 11 }] });
    const first = dc.waitForEvent('stopped');
    await dc.configurationDoneRequest();
    await withTimeout(first, Patience, 'the first start');
    // Registered after the first stop has arrived and before the hall goes on, so it can be met
    // only by a later stop.
    const second = dc.waitForEvent('stopped');
    await dc.continueRequest({ threadId: 1 });
    // This job prints "steps 110", the text the --click argument ties the F5 key to, and so sets
    // off the restart.
    await dc.evaluateRequest({ expression: 'require("dbg.Probe").next = "Steps"', context: 'repl' });
    await hall.line(/scripts restart from Main/);
    const e = await withTimeout(second, Patience, 'the restart');
    assert.strictEqual(e.body.reason, 'breakpoint');
    const st = await dc.stackTraceRequest({ threadId: 1 });
    // The breakpoint was set once, before the first start, and is not sent again; stopping here
    // shows that it carried over to the new VM.
    assert.strictEqual(st.body.stackFrames[0].line, 11);
    await dc.continueRequest({ threadId: 1 });
    await dc.stop();
  });
});
