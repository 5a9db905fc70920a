"use strict";
// The console's script: every text goes in through textContent, never as markup.
(() => {
  // Held in memory only, so a page reload loses it and the startup session request has to fetch it
  // again.
  let csrf = null;
  // Id of the player last shown, or null before the first; the player buttons build their paths
  // from it.
  let current = null;
  // Ledger page counted from 0. It is reset when a player is opened from a search, but kept when
  // an action redraws the same player.
  let page = 0;
  const $ = (id) => document.getElementById(id);

  // Resolves to the parsed JSON, or throws an Error carrying the server's error text, or "HTTP
  // 500" and the like when there is none.
  async function call(method, path, body) {
    const headers = {};
    if (body !== undefined) headers["Content-Type"] = "application/json";
    // The token goes with every request that isn't a GET. Signing in is a POST made before there
    // is one, so the header is then left out.
    if (method !== "GET" && csrf) headers["X-CSRF-Token"] = csrf;
    const response = await fetch("/admin/api" + path, {
      method, headers, credentials: "same-origin",
      body: body === undefined ? undefined : JSON.stringify(body),
    });
    // An empty or non-JSON body becomes an empty object, so the status below still decides the
    // outcome.
    const data = await response.json().catch(() => ({}));
    // An expired session brings the sign-in form back from wherever it is noticed. /session is
    // excepted because its callers handle the failure themselves. The error is still thrown
    // afterwards.
    if (response.status === 401 && path !== "/session") showSignIn();
    if (!response.ok) throw new Error(data.error || ("HTTP " + response.status));
    return data;
  }

  // Here row is the container that receives a new tr. Nodes, such as the Open button, are inserted
  // as they are; null and undefined give an empty cell, while 0 is shown as "0".
  function cells(row, values) {
    const tr = document.createElement("tr");
    for (const v of values) {
      const td = document.createElement("td");
      if (v instanceof Node) td.appendChild(v); else td.textContent = v === null || v === undefined ? "" : String(v);
      tr.appendChild(td);
    }
    row.appendChild(tr);
    return tr;
  }

  // Replaces the whole list, so repeated calls do not pile up. Missing values show a dash, but 0
  // stays "0".
  function facts(dl, pairs) {
    dl.replaceChildren();
    for (const [k, v] of pairs) {
      const dt = document.createElement("dt"); dt.textContent = k;
      const dd = document.createElement("dd"); dd.textContent = v === null || v === undefined ? "—" : String(v);
      dd.dataset.fact = k;
      dl.append(dt, dd);
    }
  }

  function say(id, text, ok) {
    const p = $(id);
    p.textContent = text;
    p.className = ok ? "ok" : "error";
  }

  function showSignIn() {
    csrf = null;
    $("sign-in").classList.remove("hidden");
    $("console").classList.add("hidden");
    $("sign-out").classList.add("hidden");
  }

  // Failures from overview pass to the caller: the sign-in handler prints them, and the startup
  // code returns to the form.
  async function showConsole() {
    $("sign-in").classList.add("hidden");
    $("console").classList.remove("hidden");
    $("sign-out").classList.remove("hidden");
    await overview();
  }

  function auditRows(body, rows) {
    body.replaceChildren();
    for (const a of rows) cells(body, [a.at, a.action, a.user === null ? "" : "user " + a.user, a.detail, a.note]);
  }

  async function overview() {
    const o = await call("GET", "/overview");
    facts($("overview"), [
      ["Node", o.node], ["Players online", o.playersOnline], ["Sockets", o.connections],
      ["Rounds in the last minute", o.roundsLastMinute], ["Settlements waiting in the journal", o.settlementsPending],
      ["Maintenance", o.maintenance.on ? "on: " + o.maintenance.message : "off"],
    ]);
    const stakes = $("stakes");
    stakes.replaceChildren();
    for (const s of o.tables) cells(stakes, [s.stake, s.tables, s.people, s.bots]);
    auditRows($("audit"), o.audit);
  }

  async function find(text) {
    // Encoding keeps typed characters inside the one parameter: "a&b" is sent as "a%26b".
    const r = await call("GET", "/players?q=" + encodeURIComponent(text));
    const found = $("found");
    found.replaceChildren();
    for (const p of r.players) {
      const open = document.createElement("button");
      open.textContent = "Open";
      open.dataset.player = p.id;
      open.addEventListener("click", () => { page = 0; show(p.id); });
      cells(found, [p.id, p.name, p.kind, p.chips, open]);
    }
    // A single hit opens at once. The page is reset first because show reads it when building its
    // request.
    if (r.players.length === 1) { page = 0; await show(r.players[0].id); }
  }

  async function show(id) {
    const p = await call("GET", "/players/" + id + "?page=" + page);
    // Set only after the request has succeeded, so a failed load leaves the earlier player
    // selected and on screen.
    current = p.id;
    $("player").classList.remove("hidden");
    $("player-title").textContent = p.name + " (id " + p.id + ")";
    facts($("player-facts"), [
      ["Balance", p.chips], ["Bonus chips", p.bonusChips], ["Held at a table", p.held],
      ["Sign-in kinds", p.signInKinds.join(", ")], ["Online", p.online ? "yes" : "no"], ["Table", p.tableId],
      ["Suspended", p.suspendedSince ? "since " + p.suspendedSince : "no"],
      ["Rounds (public)", p.gamesPlayed + " played, " + p.gamesWon + " won"],
      ["Rounds (private)", p.privatePlayed + " played, " + p.privateWon + " won"],
      ["Buddies", p.buddies], ["Blocks", p.blocks + " made, " + p.blockedBy + " received"],
      ["Created", p.createdAt], ["Last seen", p.lastSeenAt],
    ]);
    const ledger = $("ledger");
    ledger.replaceChildren();
    for (const l of p.ledger) cells(ledger, [l.at, l.reason, l.delta > 0 ? "+" + l.delta : l.delta, l.balanceAfter, l.round]);
    // 51 rows at 25 a page make 3 pages, and an empty ledger still counts as 1. The server's page
    // starts at 0, hence the + 1 in the label and in the test for the last page.
    const pages = Math.max(1, Math.ceil(p.ledgerRows / p.pageRows));
    $("ledger-page").textContent = "page " + (p.page + 1) + " of " + pages;
    $("ledger-newer").disabled = p.page === 0;
    $("ledger-older").disabled = p.page + 1 >= pages;
    const rounds = $("rounds");
    rounds.replaceChildren();
    for (const r of p.recentRounds)
      cells(rounds, [r.at, r.round, r.net > 0 ? "+" + r.net : r.net, r.dice ? r.dice.rolls : "", r.dice ? "seed " + r.dice.seed : ""]);
    auditRows($("player-audit"), p.audit);
  }

  // Posts an action, then redraws the open player, if any, and the overview, so new balances and
  // audit rows appear. Errors end up as text in the given result element and a null return, so
  // click handlers need no catch of their own.
  async function act(path, body, resultId) {
    try {
      const r = await call("POST", path, body);
      say(resultId, "Done.", true);
      if (current !== null) await show(current);
      await overview();
      return r;
    } catch (e) {
      say(resultId, e.message, false);
      return null;
    }
  }

  const note = () => $("action-note").value;

  document.addEventListener("DOMContentLoaded", async () => {
    $("sign-in-form").addEventListener("submit", async (e) => {
      e.preventDefault();
      try {
        const r = await call("POST", "/session", { secret: $("secret").value });
        csrf = r.csrf;
        $("secret").value = "";
        say("sign-in-error", "", true);
        await showConsole();
      } catch (err) {
        say("sign-in-error", err.message, false);
      }
    });
    // A failing request is ignored, so the form appears and the token is dropped in either case.
    $("sign-out").addEventListener("click", async () => { await call("POST", "/session/end", {}).catch(() => {}); showSignIn(); });
    $("find-form").addEventListener("submit", async (e) => { e.preventDefault(); await find($("find-text").value).catch((err) => say("action-result", err.message, false)); });
    // Number makes the amount a JSON number rather than the field's text.
    $("chips-move").addEventListener("click", () => act("/players/" + current + "/chips", { amount: Number($("chips-amount").value), note: note() }, "action-result"));
    $("suspend").addEventListener("click", () => act("/players/" + current + "/suspend", { note: note() }, "action-result"));
    $("lift").addEventListener("click", () => act("/players/" + current + "/lift", { note: note() }, "action-result"));
    $("unseat").addEventListener("click", () => act("/players/" + current + "/unseat", { note: note() }, "action-result"));
    $("notice-one").addEventListener("click", () => act("/notice", { userId: current, message: $("notice-one-text").value, note: note() }, "action-result"));
    // Sends no userId, unlike the notice to one player, and has its own note field and result
    // line.
    $("notice-all").addEventListener("click", () => act("/notice", { message: $("notice-all-text").value, note: $("notice-all-note").value }, "global-result"));
    $("maintenance-on").addEventListener("click", () => act("/maintenance", { on: true, message: $("maintenance-message").value, note: $("maintenance-note").value }, "global-result"));
    $("maintenance-off").addEventListener("click", () => act("/maintenance", { on: false, message: "", note: $("maintenance-note").value }, "global-result"));
    // Both buttons change the page first, since show sends whatever page holds.
    $("ledger-newer").addEventListener("click", () => { page = Math.max(0, page - 1); show(current); });
    $("ledger-older").addEventListener("click", () => { page += 1; show(current); });
    try {
      // Runs after the handlers are attached, so the form works whichever way this ends. A session
      // that is still valid skips the form and supplies the token again.
      const r = await call("GET", "/session");
      if (!r.signedIn) { showSignIn(); return; }
      csrf = r.csrf;
      await showConsole();
    } catch {
      showSignIn();
    }
  });
})();
