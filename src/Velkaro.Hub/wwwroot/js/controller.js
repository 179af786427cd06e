// The controller page: joins the room, shows the screen the game asks for,
// and sends what the player presses.

import { HubConnection, hubUrl } from './connection.js';
import { Screens } from './screens.js';
import { Joystick } from './joystick.js';
import { ActionPanel, readLabels } from './actions.js';
import { applyColour } from './theme.js';
import { goFullscreen, keepAwake, buzz } from './device.js';

const DEAD_BUZZ_MS = 200;

// What the hub's close reasons mean to a player.
const CLOSE_REASONS = {
  hub_stopped: 'The game was closed',
  too_many_connections: 'Too many phones are connected',
  rate_limited: 'Too much input at once',
  no_hello: 'The connection was too slow',
  too_slow: 'The connection was too slow',
  too_many_joins: 'Joining too often',
};

/**
 * Gives null when nothing matches, and the callers use the result directly, so an id renamed in
 * the page must be renamed here too or the method throws halfway.
 */
const $ = selector => document.querySelector(selector);

/**
 * A missing name, a non-string or a blank such as "  " counts as no name, so the notes fall back
 * to their general wording.
 */
const nameIn = value => typeof value === 'string' && value.trim() !== '';

/**
 * One instance runs the page and outlives its connections: join() makes a new HubConnection each
 * time, while the joystick, the panel and the page listeners stay. A null view means the game has
 * not named a screen since joining; a view that is set survives a dropped socket and picks between
 * the reconnecting and the joining screen.
 */
export class Controller {
  constructor(profile, room) {
    this.profile = profile;
    this.room = room;
    this.screens = new Screens(document.body);
    this.connection = null;
    this.device = null;
    this.master = null;
    this.view = null;
    this.mode = 'left';

    // Looks up the connection at each call, so the controls built once here go on working after
    // join() has replaced it.
    const send = message => this.send(message);
    this.joystick = new Joystick($('#stick-zone'), $('#stick-base'), $('#stick-knob'), send);
    this.actions = new ActionPanel($('#actions'), send);
    // With no labels the panel still plans one ACTION button, so the play screen has a control
    // before the first state arrives.
    this.actions.show([], []);
    this.selectMode(this.mode);

    this.wireJoinForm();
    this.wireTaps();
    this.wirePage();
  }

  // ---- joining -------------------------------------------------------------

  start() {
    if (this.room && this.profile.nickname && this.profile.joinedRoom() === this.room) {
      // Back from a reload: no tap yet, so fullscreen waits for the first touch.
      keepAwake();
      document.addEventListener('pointerdown', goFullscreen, { once: true });
      this.join();
    } else {
      this.showJoinForm();
    }
  }

  /**
   * The room field shows only when no room is known; leave() passes true so that another code can
   * be typed over the old one.
   */
  showJoinForm(note = '', askRoom = !this.room) {
    $('#join-nickname').value = this.profile.nickname;
    $('#join-room').value = this.room;
    $('#join-room-field').hidden = !askRoom;
    $('#join-note').textContent = note;
    this.screens.show('join');
  }

  wireJoinForm() {
    $('#join-form').addEventListener('submit', event => {
      event.preventDefault();
      const nickname = $('#join-nickname').value;
      // A hidden field is not read, and a typed " ab12 " becomes "AB12".
      const room = $('#join-room-field').hidden ? this.room : $('#join-room').value.trim().toUpperCase();
      if (!nickname.trim()) {
        $('#join-note').textContent = 'Type the name the others will see';
        $('#join-nickname').focus();
        return;
      }
      if (!room) {
        $('#join-note').textContent = 'Type the room code from the big screen';
        $('#join-room').focus();
        return;
      }
      this.profile.setNickname(nickname);
      this.room = room;
      // The tap on "join" is what lets the browser go fullscreen and keep the screen on.
      goFullscreen();
      keepAwake();
      this.join();
    });
  }

  join() {
    this.profile.rememberJoined(this.room);
    // A stopped connection ignores its socket's late frames and close, so the old one cannot
    // change screens while the new one joins.
    this.connection?.stop();
    this.view = null;
    this.device = null;
    // The hello is a function because it is called again for each socket opened, reconnects
    // included, and so reads the profile as it is then.
    const connection = this.connection = new HubConnection(hubUrl(location, this.room),
      () => ({ token: this.profile.token, nickname: this.profile.nickname }));
    connection.addEventListener('welcome', e => this.welcomed(e.detail));
    connection.addEventListener('message', e => this.received(e.detail));
    connection.addEventListener('state', e => this.stateChanged(e.detail));
    connection.addEventListener('master', e => this.masterChanged(e.detail));
    connection.addEventListener('advert', e => this.advert(e.detail));
    connection.addEventListener('down', e => this.down(e.detail));
    connection.addEventListener('retrying', e => this.retrying(e.detail));
    connection.addEventListener('replaced', () => this.screens.show('elsewhere'));
    connection.addEventListener('full', () => this.screens.show('full', { view: 'MaxPlayers' }));
    this.showJoining('Connecting to the game');
    // Started after the listeners are in place: if the socket cannot even be created, "retrying"
    // is emitted inside this call.
    connection.start();
  }

  leave() {
    this.connection?.stop();
    this.connection = null;
    this.profile.forgetJoined();
    this.releaseControls();
    this.screens.overlay('advert', false);
    this.showJoinForm('', true);
  }

  showJoining(note) {
    $('#joining-title').textContent = `Joining room ${this.room}…`;
    $('#joining-note').textContent = note;
    this.screens.show('joining');
  }

  welcomed(welcome) {
    // Set before the two calls below, since both the host mark and the lookup of this phone's
    // entries in the state depend on it.
    this.device = Number.isInteger(welcome?.device) ? welcome.device : null;
    this.masterChanged(welcome?.master);
    this.stateChanged(welcome?.state);
    for (const el of document.querySelectorAll('[data-nickname]')) el.textContent = this.profile.nickname;
    if (this.view) {
      // Back after a drop: the game sends the right view again; until then the last one stays.
      this.showView(this.view);
    } else {
      this.showJoining('Connected. Waiting for the game…');
    }
  }

  down({ reason }) {
    // The connection counts as down before this event is emitted, so stop words could not be sent;
    // the controls are only reset on the page.
    this.releaseControls(false);
    // An advert "end" sent while the socket is gone would not arrive, and the overlay would stay
    // over the page.
    this.screens.overlay('advert', false);
    if (reason) console.warn('the hub closed the connection:', reason);
  }

  retrying({ attempt, delay, reason }) {
    // The first pause is 400 to 600 ms; 400 would round to 0 s, so the lowest figure shown is 1.
    const seconds = Math.max(1, Math.round(delay / 1000));
    const why = reason ? `${CLOSE_REASONS[reason] ?? `Closed by the game (${reason})`}. ` : '';
    if (this.view) {
      $('#reconnect-note').textContent = `${why}Trying again in ${seconds} s (attempt ${attempt})`;
      this.screens.show('reconnecting');
    } else if (attempt >= 3) {
      this.showJoining(`${why}Can't reach room ${this.room}: check the code on the big screen. Trying again in ${seconds} s`);
    } else {
      this.showJoining(`${why}Can't reach the game yet. Trying again in ${seconds} s`);
    }
  }

  // ---- from the game -------------------------------------------------------

  received(message) {
    if (typeof message !== 'string') {
      console.warn('message from the game is not a view name, ignored:', message);
      return;
    }
    switch (message) {
      case 'FakeMessage': return;
      case 'SkinEnable': $('#lobby-skin').disabled = false; return;
      case 'SkinDisable': $('#lobby-skin').disabled = true; return;
    }
    // Checked before showView(), so the view remembered for a reconnect is one that has a screen.
    if (!this.screens.screenForView(message)) {
      console.warn('unknown view name, screen kept:', message);
      return;
    }
    this.showView(message);
  }

  showView(view) {
    // Worked out before the view is overwritten. When welcomed() shows the same view again this is
    // false, so the phone does not buzz twice and the ready mark stays.
    const entering = view !== this.view;
    const screen = this.screens.screenForView(view);
    if (screen !== 'ingame') this.releaseControls();
    if (entering && screen === 'lobby') this.markReady(false);
    if (entering && view === 'Dead') buzz(DEAD_BUZZ_MS);
    this.view = view;
    // The play screen takes a thumb at once: a player often already presses where the stick is.
    this.screens.show(screen, { view, guard: entering && screen !== 'ingame' });
  }

  stateChanged(state) {
    // A welcome without a state leaves the page as it is. Any state that does come is taken as
    // complete: what it lacks goes back to its default.
    if (state === null || typeof state !== 'object') return;
    const id = this.device === null ? null : String(this.device);
    applyColour(id === null ? null : state.playerColors?.[id]);
    // Rebuilds the buttons only if this phone's labels or descriptions changed, so a state about
    // other players does not let go of a held button.
    this.actions.show(readLabels(state.buttons?.[id]), readLabels(state.buttonsDesc?.[id]));
    // An entry '["A","B"]' gives name A and ability B; without an entry the empty list hides the
    // fighter.
    this.showFighter(id === null || state.characters?.[id] === undefined ? [] : readLabels(state.characters[id]));
    // Who holds the pause menu and whose CONTINUE ends the round; the screens say "the host" without them.
    $('#paused-note').textContent = nameIn(state.pausedBy) ? `${state.pausedBy} paused the game` : 'Another player paused the game';
    $('#gameover-note').textContent = nameIn(state.continueBy) ? `Waiting for ${state.continueBy} to continue` : 'Waiting for the host to continue';
  }

  // The character's name and its ability, on the lobby and the play screens.
  showFighter([name = '', ability = '']) {
    for (const el of document.querySelectorAll('[data-fighter]')) {
      el.hidden = !name;
      el.querySelector('.fighter-name').textContent = name;
      el.querySelector('.fighter-ability').textContent = ability;
    }
  }

  masterChanged(master) {
    this.master = Number.isInteger(master) ? master : null;
    // With no device and no master both are null and would compare equal, so the device is checked
    // first.
    document.body.classList.toggle('is-master', this.device !== null && this.master === this.device);
  }

  advert(phase) {
    if (phase === 'start') {
      this.releaseControls();
      this.screens.overlay('advert', true);
    } else if (phase === 'end') {
      this.screens.overlay('advert', false);
    } else {
      console.warn('unknown advert phase, ignored:', phase);
    }
  }

  // ---- to the game ---------------------------------------------------------

  send(message) {
    // Input is dropped, not queued, so an old press is not replayed after a reconnect.
    if (!this.connection?.send({ message })) console.debug('not connected, input dropped:', message);
  }

  wireTaps() {
    // A finger that landed on another screen (held through a pause, a death, an advert)
    // must not press what is under it when it lifts.
    const landedOn = new Map();
    // Listens in the capture phase, so the screen is noted before a handler further down can
    // change it, and per pointer, so several fingers do not mix.
    document.addEventListener('pointerdown', event => landedOn.set(event.pointerId, this.screens.current), true);
    document.addEventListener('pointercancel', event => landedOn.delete(event.pointerId), true);
    document.body.addEventListener('click', event => {
      const screen = landedOn.get(event.pointerId);
      landedOn.delete(event.pointerId);
      // A click with no recorded pointer, such as one from the keyboard, is let through.
      if (screen !== undefined && screen !== this.screens.current) return;
      const target = event.target.closest('[data-send], [data-action]');
      if (!target || target.disabled) return;
      if (target.dataset.send) {
        // Must hold a JSON object: tapped() uses "in" on it, which throws on a plain string or
        // number.
        const message = JSON.parse(target.dataset.send);
        this.send(message);
        this.tapped(target, message);
      } else {
        this.act(target.dataset.action);
      }
    });
  }

  tapped(target, message) {
    if (target.dataset.mode) this.selectMode(target.dataset.mode);
    if ('Ready' in message) this.markReady(true);
    if ('Character' in message) this.markReady(false);
  }

  act(action) {
    switch (action) {
      // Does nothing while a socket exists or the connection is stopped, so a repeated tap does
      // not open a second one.
      case 'retry': this.connection?.retryNow(); break;
      // The connection stopped itself on "full", so only reconnect() gets it going. The view is
      // cleared so that a failed try shows the joining screen.
      case 'rejoin': this.view = null; this.showJoining('Asking for a place…'); this.connection?.reconnect(); break;
      case 'leave': this.leave(); break;
      // Keeps the view, unlike rejoin, so the welcome brings back the last screen.
      case 'take-over': this.showJoining('Connecting to the game'); this.connection?.reconnect(); break;
      case 'keep-portrait': document.body.classList.add('keep-portrait'); break;
    }
  }

  selectMode(mode) {
    this.mode = mode;
    for (const card of document.querySelectorAll('.mode-card')) card.classList.toggle('is-selected', card.dataset.mode === mode);
  }

  markReady(ready) {
    $('#lobby-ready').classList.toggle('is-ready', ready);
    $('#lobby-ready-label').textContent = ready ? 'READY ✓' : 'READY';
  }

  // Held controls let go in the game too, unless the socket is already gone.
  releaseControls(tellGame = true) {
    if (tellGame) {
      this.joystick.release();
      this.actions.releaseAll();
    } else {
      this.joystick.reset();
      this.actions.resetAll();
    }
  }

  wirePage() {
    document.addEventListener('visibilitychange', () => {
      // A hidden page may not hear the finger lift, and the fighter would keep running or turning.
      if (document.visibilityState === 'hidden') this.releaseControls();
      else this.connection?.retryNow();
    });
    window.addEventListener('blur', () => this.releaseControls());
    window.addEventListener('online', () => this.connection?.retryNow());
    // A long press must not open menus or select text in the middle of a fight.
    document.addEventListener('contextmenu', event => {
      // Text fields keep their menu, which pasting a name or room code needs.
      if (!event.target.closest('input')) event.preventDefault();
    });
  }
}
