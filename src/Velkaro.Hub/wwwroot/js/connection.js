// The phone's socket to the hub: says hello, turns frames into events, and when
// the socket drops it tries again with a growing pause until it is back. The hub
// pings every half second or so; when nothing at all comes for the watchdog time,
// the socket is taken for dead (a Wi-Fi that went away under it) and replaced.

const RETRY_DELAYS_MS = [500, 1000, 2000, 4000, 8000];
// From opening the socket: a connection attempt into a dead network hangs, not fails.
const WELCOME_TIMEOUT_MS = 8000;
// Until the welcome says the hub's own figure.
const DEFAULT_WATCHDOG_MS = 3500;
// Our close when we gave up on a quiet hub: the hub holds the seat instead of letting it go.
const RECONNECTING = 4000;
// The hub closed this socket because the same phone connected again (another tab):
// knocking again would only throw that one out in turn.
const REPLACED = 'replaced';
// The game was full and said so ("MaxPlayers"); the hub then closes. The full screen's TRY AGAIN
// opens a fresh connection, so the page does not knock by itself.
const FULL = 'full';

export function hubUrl(location, room) {
  const scheme = location.protocol === 'https:' ? 'wss:' : 'ws:';
  return `${scheme}//${location.host}/ws?room=${encodeURIComponent(room)}`;
}

export class HubConnection extends EventTarget {
  constructor(url, hello) {
    super();
    this.url = url;
    this.hello = hello;
    this.socket = null;
    this.welcomed = false;
    this.failures = 0;
    this.retryTimer = 0;
    this.welcomeTimer = 0;
    this.watchdogTimer = 0;
    this.watchdogMs = DEFAULT_WATCHDOG_MS;
    this.stopped = true;
    this.lastError = null;
  }

  start() {
    this.stopped = false;
    this.failures = 0;
    this.open();
  }

  stop() {
    this.stopped = true;
    clearTimeout(this.retryTimer);
    this.closeSocket();
  }

  // Skips the rest of the pause: the player tapped "try now" or the network came back.
  retryNow() {
    if (this.stopped || this.socket) return;
    clearTimeout(this.retryTimer);
    this.open();
  }

  // A fresh session: the hub forgets this socket and sees a new connection.
  reconnect() {
    this.stopped = false;
    clearTimeout(this.retryTimer);
    this.closeSocket();
    this.failures = 0;
    this.open();
  }

  get connected() { return this.welcomed && this.socket?.readyState === WebSocket.OPEN; }

  send(frame) {
    if (!this.connected) return false;
    this.socket.send(JSON.stringify(frame));
    return true;
  }

  open() {
    this.welcomed = false;
    this.lastError = null;
    let socket;
    try {
      socket = new WebSocket(this.url);
    } catch (error) {
      console.warn('cannot open the hub socket', error);
      this.scheduleRetry();
      return;
    }
    this.socket = socket;
    this.welcomeTimer = setTimeout(() => {
      console.warn('no welcome from the hub; trying again');
      socket.close();
    }, WELCOME_TIMEOUT_MS);
    socket.addEventListener('open', () => socket.send(JSON.stringify({ hello: this.hello() })));
    // A socket given up by the watchdog may still deliver late frames: only the current one counts.
    socket.addEventListener('message', event => { if (socket === this.socket) this.receive(event.data); });
    socket.addEventListener('close', () => this.closed(socket));
  }

  heard() {
    clearTimeout(this.watchdogTimer);
    const socket = this.socket;
    this.watchdogTimer = setTimeout(() => this.quiet(socket), this.watchdogMs);
  }

  // Nothing from the hub for the watchdog time: the socket is dead, though the browser has not noticed.
  quiet(socket) {
    if (socket !== this.socket || this.stopped) return;
    console.warn(`nothing from the hub for ${this.watchdogMs / 1000} s; connecting again`);
    this.socket = null;
    this.welcomed = false;
    clearTimeout(this.welcomeTimer);
    socket.close(RECONNECTING, 'reconnecting');
    this.emit('down', { reason: null });
    this.failures = 0;
    this.open();
  }

  receive(text) {
    let frame;
    try {
      frame = JSON.parse(text);
    } catch {
      console.warn('hub frame is not JSON, dropped:', text);
      return;
    }
    if (frame === null || typeof frame !== 'object' || Array.isArray(frame)) {
      console.warn('hub frame is not an object, dropped:', text);
      return;
    }
    if (this.welcomed) this.heard();
    if ('welcome' in frame) {
      clearTimeout(this.welcomeTimer);
      const watchdog = frame.welcome?.watchdog;
      this.watchdogMs = Number.isFinite(watchdog) && watchdog > 0 ? watchdog : DEFAULT_WATCHDOG_MS;
      this.welcomed = true;
      this.heard();
      this.failures = 0;
      this.emit('welcome', frame.welcome);
    } else if ('message' in frame) {
      this.emit('message', frame.message);
    } else if ('state' in frame) {
      this.emit('state', frame.state);
    } else if ('master' in frame) {
      this.emit('master', frame.master);
    } else if ('advert' in frame) {
      this.emit('advert', frame.advert);
    } else if ('ping' in frame) {
      // The hub's heartbeat: an answer tells it this phone is still there.
      this.send({ pong: frame.ping });
    } else if ('error' in frame) {
      this.lastError = String(frame.error);
      console.warn('hub error:', this.lastError);
    } else {
      console.warn('unknown hub frame, dropped:', text);
    }
  }

  closed(socket) {
    if (socket !== this.socket) return;
    clearTimeout(this.welcomeTimer);
    clearTimeout(this.watchdogTimer);
    this.socket = null;
    this.welcomed = false;
    if (this.stopped) return;
    this.emit('down', { reason: this.lastError });
    if (this.lastError === REPLACED || this.lastError === FULL) {
      this.stopped = true;
      this.emit(this.lastError);
      return;
    }
    this.scheduleRetry();
  }

  scheduleRetry() {
    const base = RETRY_DELAYS_MS[Math.min(this.failures, RETRY_DELAYS_MS.length - 1)];
    this.failures++;
    // A little jitter so six phones that lost the same Wi-Fi do not knock at once.
    const delay = Math.round(base * (0.8 + Math.random() * 0.4));
    this.emit('retrying', { attempt: this.failures, delay, reason: this.lastError });
    this.retryTimer = setTimeout(() => this.open(), delay);
  }

  closeSocket() {
    clearTimeout(this.welcomeTimer);
    clearTimeout(this.watchdogTimer);
    const socket = this.socket;
    this.socket = null;
    this.welcomed = false;
    if (socket) socket.close();
  }

  emit(type, detail) {
    this.dispatchEvent(new CustomEvent(type, { detail }));
  }
}
