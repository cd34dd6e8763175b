"use strict";
// Every value from the server is put in with textContent: player names are whatever players typed.
const $ = id => document.getElementById(id);
/**
 * The board page on show (offset is the zero-based place of its first row) and the id of the open
 * player, null when there is none.
 */
let board = { champion: false, offset: 0 }, current = null;

function say(text) { $("message").textContent = text || ""; }

/**
 * Resolves to the parsed reply only when its status is the string "1"; anything else throws, and
 * guard shows the error's message. Fields go out form-encoded, and GET callers pass none because
 * fetch rejects a GET with a body.
 */
async function call(method, path, fields) {
  const init = { method, headers: { "X-Console": "1" }, credentials: "same-origin" };
  if (fields) init.body = new URLSearchParams(fields);
  const r = await fetch(path, init);
  // A reply that is not JSON becomes an object without a status, so it fails the check below with
  // a text such as "HTTP 502".
  const body = await r.json().catch(() => ({ message: "HTTP " + r.status }));
  // Any 401 brings the sign-in form back; only one from the login itself keeps the server's
  // wording.
  if (r.status === 401) { show(false); throw new Error(path === "/login" ? body.message : "Please sign in"); }
  if (body.status !== "1") throw new Error(body.message || ("HTTP " + r.status));
  return body;
}

function show(signedIn) {
  $("signin").classList.toggle("hidden", signedIn);
  $("console").classList.toggle("hidden", !signedIn);
  $("logout").classList.toggle("hidden", !signedIn);
}

/**
 * Cells go in as text, while extra must be a DOM node and gets a last cell of its own.
 */
function row(table, cells, extra) {
  const tr = document.createElement("tr");
  for (const c of cells) { const td = document.createElement("td"); td.textContent = String(c); tr.appendChild(td); }
  if (extra) { const td = document.createElement("td"); td.appendChild(extra); tr.appendChild(td); }
  table.appendChild(tr);
}

async function loadStatus() {
  const s = await call("GET", "/api/status");
  // Cleared only after the reply is in, so a failed call leaves the old figures standing.
  const t = $("status"); t.replaceChildren();
  for (const k of ["database", "store", "players", "accounts", "board_rows_this_month", "push_streams", "board_cache_hits", "board_cache_misses"])
    row(t, [k.replaceAll("_", " "), s[k]]);
}

async function loadBoard() {
  const b = await call("GET", "/api/boards?champion=" + (board.champion ? 1 : 0) + "&offset=" + board.offset);
  $("month").textContent = b.month;
  const body = $("board").tBodies[0]; body.replaceChildren();
  // Places count from 1 across pages: at offset 20 the first row (i = 0) shows 21.
  b.rows.forEach((r, i) => row(body, [board.offset + i + 1, r.name, r.score, r.level]));
  $("tab-friends").classList.toggle("on", !board.champion);
  $("tab-champion").classList.toggle("on", board.champion);
}

async function search() {
  const q = $("search").value.trim();
  const r = await call("GET", "/api/players?q=" + encodeURIComponent(q));
  const body = $("results").tBodies[0]; body.replaceChildren();
  for (const p of r.players) {
    const open = document.createElement("button");
    open.textContent = "Open"; open.className = "open";
    // Each pass has its own p, so every button opens the player of its own row.
    open.onclick = () => guard(() => openPlayer(p.id));
    row(body, [p.id, p.name, p.email, p.score + (p.banned ? " (banned)" : "")], open);
  }
  say(r.message);
}

async function openPlayer(id) {
  current = id;
  const r = await call("GET", "/api/players/" + encodeURIComponent(id));
  $("player-id").textContent = id;
  $("player-detail").textContent = JSON.stringify(r.player, null, 2);
  $("code").textContent = "";
  $("player").classList.remove("hidden");
}

/**
 * Posts one action on the open player, then reloads what it may have changed. Declining the
 * confirmation sends nothing.
 */
async function act(action, fields, confirmText) {
  if (!current) return;
  if (confirmText && !confirm(confirmText)) return;
  const r = await call("POST", "/api/players/" + encodeURIComponent(current) + "/" + action, fields || {});
  say(r.message);
  if (r.code) $("code").textContent = r.code;
  // A deleted player cannot be loaded again; clearing current makes further actions return at
  // once.
  if (action === "delete") { $("player").classList.add("hidden"); current = null; }
  else await openPlayer(current);
  await loadBoard();
}

/**
 * The handlers run through here, since nothing awaits them and a rejection would otherwise go
 * unseen. The old message is cleared first, so one that f sets stays.
 */
async function guard(f) { try { say(""); await f(); } catch (e) { say(e.message); } }

// Without preventDefault the browser would submit the form itself and leave the page.
$("signin-form").onsubmit = e => { e.preventDefault(); guard(async () => {
  await call("POST", "/login", { key: $("key").value });
  // Reached only when the login succeeded; a refused key stays in its box.
  $("key").value = ""; show(true); await loadStatus(); await loadBoard();
}); };
$("logout").onclick = () => guard(async () => { await call("POST", "/logout", {}); show(false); });
$("refresh").onclick = () => guard(loadStatus);
$("tab-friends").onclick = () => guard(() => { board = { champion: false, offset: 0 }; return loadBoard(); });
$("tab-champion").onclick = () => guard(() => { board = { champion: true, offset: 0 }; return loadBoard(); });
// Stepping back from the first page gives -20, which is held at 0.
$("board-prev").onclick = () => guard(() => { board.offset = Math.max(0, board.offset - 20); return loadBoard(); });
$("board-next").onclick = () => guard(() => { board.offset += 20; return loadBoard(); });
$("search-form").onsubmit = e => { e.preventDefault(); guard(search); };
$("rename").onclick = () => guard(() => act("rename", { name: $("new-name").value }));
$("remove-score").onclick = () => guard(() => act("remove-score", {}, "Remove this month's score?"));
$("ban").onclick = () => guard(() => act("ban", {}, "Ban this player?"));
$("unban").onclick = () => guard(() => act("unban"));
$("reset-code").onclick = () => guard(() => act("reset-code"));
$("delete").onclick = () => guard(() => act("delete", {}, "Delete this account and everything of it?"));
$("push-form").onsubmit = e => { e.preventDefault(); guard(async () => {
  const r = await call("POST", "/api/push/send", { topic: $("push-topic").value, title: $("push-title").value, body: $("push-body").value });
  $("push-result").textContent = "Delivered to " + r.delivered + " of " + r.subscribers + " subscribers";
}); };

// On load the status call doubles as the test for a live session. The inner catch keeps its error
// from guard, so a visitor who is not signed in sees the form without a message.
guard(async () => { try { await loadStatus(); show(true); await loadBoard(); } catch (e) { show(false); } });
