// The lobby's live page: one event stream from the lobby carries the room list, each race's roster and its
// frames. Everything a server or player named is put in the page as text, never as markup.
(() => {
  const rooms = new Map();     // room key ("port" here, "address:port" elsewhere) -> { room, port, address, players, racing }
  const races = new Map();     // room key -> { roster, frame }
  let selected = null;
  // Stays true after the first click, so pickRoom then keeps the selected room for as long as it
  // is listed, even when another room starts racing.
  let userPicked = false;

  const $ = id => document.getElementById(id);
  const statusEl = $('status');

  function setStatus(live, text) {
    statusEl.textContent = text;
    statusEl.className = 'status ' + (live ? 'live' : 'connecting');
  }

  function time(seconds) {
    // Written as a negated test so that undefined and NaN get the placeholder too, not just
    // negative values. Otherwise 75.34 splits into 1 minute and 15.34 seconds and reads 01:15.3.
    if (!(seconds >= 0)) return '--:--.-';
    const m = Math.floor(seconds / 60), s = seconds - m * 60;
    return String(m).padStart(2, '0') + ':' + s.toFixed(1).padStart(4, '0');
  }

  function el(tag, cls, text) {
    const e = document.createElement(tag);
    if (cls) e.className = cls;
    if (text !== undefined) e.textContent = text;
    return e;
  }

  function renderRooms() {
    const list = $('rooms');
    list.replaceChildren();
    if (rooms.size === 0) { list.append(el('li', 'empty', 'No rooms yet.')); return; }
    // Sorting by key keeps the rows in place between redraws, whatever order the rooms came in.
    // Keys compare as text, so "10000" comes before "9000".
    for (const r of [...rooms.values()].sort((a, b) => a.room.localeCompare(b.room))) {
      const li = el('li', 'room' + (r.room === selected ? ' selected' : ''));
      li.dataset.room = r.room;
      const race = races.get(r.room);
      const name = race && race.roster ? race.roster.mapName || race.roster.map : 'Room';
      li.append(el('span', '', `${r.address ? r.address + ':' + r.port : 'Port ' + r.port} · ${name}`));
      li.append(el('span', 'tag' + (r.racing ? ' racing' : ''), r.racing ? 'racing' : 'in room'));
      li.append(el('div', 'tag', `${r.players} player${r.players === 1 ? '' : 's'}`));
      li.onclick = () => { selected = r.room; userPicked = true; renderAll(); };
      list.append(li);
    }
  }

  // Chooses the room to show: a user's pick while it is still listed, else the first race that has
  // a roster and a frame past the 'room' state, else the current selection if listed, else the
  // first room, or null when there is none.
  function pickRoom() {
    if (userPicked && rooms.has(selected)) return;
    const racing = [...races.entries()].find(([p, r]) => r.frame && r.frame.state !== 'room' && r.roster);
    if (racing) selected = racing[0];
    else if (!rooms.has(selected)) selected = rooms.size ? [...rooms.keys()][0] : null;
  }

  const stateText = { room: 'In the room', countdown: 'Starting…', racing: 'Racing', results: 'Results' };

  function renderRace() {
    const race = selected !== null ? races.get(selected) : null;
    const roster = race && race.roster, frame = race && race.frame;
    // Roster and frames come as separate events, so the two held here can belong to different
    // races. Without the raceId match, slots would be looked up in the wrong roster.
    const racing = roster && frame && frame.raceId === roster.raceId && frame.state !== 'room';
    $('race-title').textContent = racing ? `${roster.mapName || roster.map} · ${roster.laps} laps` : 'Waiting for a race';
    $('race-state').textContent = frame ? stateText[frame.state] || '' : '';
    $('clock').textContent = racing ? time(frame.clock) : '--:--.-';
    $('board-title').textContent = racing && frame.state === 'results' ? 'Results' : 'Standings';
    drawTrack(racing ? roster : null, racing ? frame : null);
    const body = $('standings').tBodies[0];
    body.replaceChildren();
    if (!racing) return;
    const bySlot = new Map(roster.karts.map(k => [k.slot, k]));
    // Each kart in a frame is an array read by index: 0 slot, 1 x, 2 z, 3 heading, 4 lap, 5 place,
    // 6 finished, 7 finish time. The copy leaves the frame's own order alone.
    const rows = [...frame.karts].sort((a, b) => a[5] - b[5]);
    for (const k of rows) {
      const info = bySlot.get(k[0]) || { name: '?', color: '#888' };
      const tr = el('tr', k[6] ? 'finished' : '');
      tr.append(el('td', '', String(k[5])));
      const name = el('td');
      const dot = el('span', 'dot'); dot.style.background = info.color;
      name.append(dot, document.createTextNode(info.name + (info.ai ? ' (AI)' : '')));
      tr.append(name);
      // The lap counter reads 1 on the first lap and laps + 1 once the kart has finished.
      tr.append(el('td', '', k[6] ? 'done' : `${Math.min(Math.max(k[4], 1), roster.laps)} / ${roster.laps}`));
      tr.append(el('td', '', k[6] ? time(k[7]) : ''));
      body.append(tr);
    }
  }

  function drawTrack(roster, frame) {
    const canvas = $('track'), g = canvas.getContext('2d');
    g.clearRect(0, 0, canvas.width, canvas.height);
    if (!roster || roster.outline.length < 4) {
      g.fillStyle = '#8a93a8'; g.font = '16px system-ui';
      g.fillText('No race on this server right now.', 24, 40);
      return;
    }
    // The outline is a flat list of x, z pairs, hence the steps of two here and the minimum of
    // four numbers above.
    const o = roster.outline;
    let minX = Infinity, maxX = -Infinity, minZ = Infinity, maxZ = -Infinity;
    for (let i = 0; i < o.length; i += 2) {
      minX = Math.min(minX, o[i]); maxX = Math.max(maxX, o[i]);
      minZ = Math.min(minZ, o[i + 1]); maxZ = Math.max(maxZ, o[i + 1]);
    }
    // The smaller ratio fits both axes without distortion, and the floor of 1 avoids dividing by
    // zero on a flat outline. On an 800 by 600 canvas an outline 370 wide and 180 deep gives
    // min(740 / 370, 540 / 180) = 2.
    const pad = 30, scale = Math.min((canvas.width - 2 * pad) / Math.max(maxX - minX, 1), (canvas.height - 2 * pad) / Math.max(maxZ - minZ, 1));
    // World +z points up the screen and +x to the right, as on the game's minimap.
    const px = x => pad + (x - minX) * scale + ((canvas.width - 2 * pad) - (maxX - minX) * scale) / 2;
    // Canvas y grows downwards, so z is subtracted; the last term centres the outline in the spare
    // height. In the 800 by 600 example minZ lands at y 480 and maxZ at 120.
    const pz = z => canvas.height - pad - (z - minZ) * scale - ((canvas.height - 2 * pad) - (maxZ - minZ) * scale) / 2;
    g.lineJoin = 'round'; g.lineCap = 'round';
    // The wide band must be stroked first, or it would cover the thin centre line.
    for (const [width, color] of [[Math.max(10, 22 * scale), '#3a4258'], [2, '#59627a']]) {
      g.beginPath();
      g.moveTo(px(o[0]), pz(o[1]));
      for (let i = 2; i < o.length; i += 2) g.lineTo(px(o[i]), pz(o[i + 1]));
      g.closePath();
      g.strokeStyle = color; g.lineWidth = width; g.stroke();
    }
    // The start/finish line at the outline's first point.
    g.fillStyle = '#ffffff'; g.fillRect(px(o[0]) - 3, pz(o[1]) - 3, 6, 6);
    if (!frame) return;
    const bySlot = new Map(roster.karts.map(k => [k.slot, k]));
    const drawn = [...frame.karts].sort((a, b) => b[5] - a[5]);   // leader on top
    // Names go beside the markers where they do not cover another name, leaders first.
    const taken = [];
    const labels = new Map();
    // Set before the loop because measureText uses the current font, and the boxes must match the
    // text drawn later.
    g.font = '12px system-ui';
    for (const k of [...drawn].reverse()) {
      const info = bySlot.get(k[0]);
      const text = `${k[5]} ${info ? info.name : '?'}`;
      const box = { x: px(k[1]) + 8, y: pz(k[2]) - 18, w: g.measureText(text).width, h: 14 };
      // Two boxes are apart when they are separated on at least one axis. A kart whose name would
      // overlap an earlier one gets no label and shows just its place number.
      const clear = taken.every(t => box.x > t.x + t.w || box.x + box.w < t.x || box.y > t.y + t.h || box.y + box.h < t.y);
      if (clear) { taken.push(box); labels.set(k[0], text); }
    }
    for (const k of drawn) {
      const info = bySlot.get(k[0]) || { name: '?', color: '#888' };
      // Headings count 256 steps to a turn. The triangle's nose points up at 0, and canvas
      // rotation is clockwise, so 64 is a quarter turn and points right, towards +x.
      const x = px(k[1]), y = pz(k[2]), a = k[3] / 256 * Math.PI * 2;
      g.save();
      g.translate(x, y); g.rotate(a);
      g.beginPath(); g.moveTo(0, -9); g.lineTo(6, 6); g.lineTo(-6, 6); g.closePath();
      g.fillStyle = info.color; g.fill();
      g.strokeStyle = '#000'; g.lineWidth = 1.5; g.stroke();
      // Drops the marker's translation and rotation, so the label below stays upright and is
      // placed in canvas coordinates.
      g.restore();
      g.fillStyle = '#e8ecf4';
      g.font = labels.has(k[0]) ? '12px system-ui' : 'bold 11px system-ui';
      g.fillText(labels.get(k[0]) || String(k[5]), x + 8, y - 6);
    }
  }

  function renderReplays(list) {
    const ul = $('replays');
    ul.replaceChildren();
    if (!list.length) { ul.append(el('li', 'empty', 'No replays yet.')); return; }
    // Takes the first twelve in the order received; nothing is sorted here.
    for (const r of list.slice(0, 12)) {
      const li = el('li');
      const a = el('a', '', `${r.map} · ${r.karts} karts · ${time(r.seconds)}`);
      a.href = '/replays/' + encodeURIComponent(r.file);
      a.download = r.file;
      li.append(a, el('div', 'tag', new Date(r.recordedAt).toLocaleString()));
      ul.append(li);
    }
  }

  async function loadReplays() {
    // A failed fetch or parse never reaches renderReplays, so the list already on the page stays.
    try { renderReplays(await (await fetch('/replays')).json()); } catch { /* the stream's status says it */ }
  }

  function renderAll() { pickRoom(); renderRooms(); renderRace(); }

  let pending = false;
  // Merges a burst of events into one redraw per animation frame. The flag is cleared before
  // drawing, so a later event can schedule the next one.
  function soon() {
    if (pending) return;
    pending = true;
    requestAnimationFrame(() => { pending = false; renderAll(); });
  }

  function connect() {
    const source = new EventSource('/live');
    // The browser retries a dropped stream by itself and fires this again on success, which also
    // refreshes the replay list.
    source.onopen = () => { setStatus(true, 'Live'); loadReplays(); };
    source.onerror = () => setStatus(false, 'Lobby unreachable — reconnecting…');
    source.addEventListener('rooms', e => {
      // Each event carries the whole list, so rooms absent from it must go. The map is emptied
      // rather than replaced because window.liveState holds the same object.
      rooms.clear();
      for (const r of JSON.parse(e.data)) rooms.set(r.room, r);
      soon();
    });
    source.addEventListener('roster', e => {
      const r = JSON.parse(e.data);
      // Roster and frame may arrive in either order, so each handler creates the entry if needed
      // and fills just its own half.
      const race = races.get(r.room) || {};
      race.roster = r; races.set(r.room, race);
      soon();
    });
    source.addEventListener('frame', e => {
      const f = JSON.parse(e.data);
      const race = races.get(f.room) || {};
      race.frame = f; races.set(f.room, race);
      soon();
    });
    // Removes the race alone; the room stays listed until a rooms event leaves it out.
    source.addEventListener('gone', e => { races.delete(JSON.parse(e.data).room); soon(); });
    source.addEventListener('replays', loadReplays);
  }

  window.liveState = { rooms, races };
  connect();
  // Draws the empty state at once, without waiting for the first event.
  renderAll();
})();
