// What the phone remembers between visits: its secret token and the nickname.
// Storage can be missing (private tabs, disabled cookies); the page then still
// works for this visit and simply asks again next time.

const TOKEN_KEY = 'velkaro.token';
const NICKNAME_KEY = 'velkaro.nickname';
const JOINED_KEY = 'velkaro.joinedRoom';
const TOKEN_PATTERN = /^[A-Za-z0-9_-]{16,128}$/;
const TOKEN_ALPHABET = 'ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789_-';

export const NICKNAME_MAX = 20;

function read(storage, key) {
  try { return storage.getItem(key); } catch { return null; }
}

function write(storage, key, value) {
  try { storage.setItem(key, value); } catch { /* not kept: asked again next visit */ }
}

function newToken() {
  // 64 symbols: a byte's low six bits pick one without bias.
  const bytes = crypto.getRandomValues(new Uint8Array(32));
  return Array.from(bytes, b => TOKEN_ALPHABET[b & 63]).join('');
}

export class Profile {
  constructor(local = globalThis.localStorage, session = globalThis.sessionStorage) {
    this.local = local;
    this.session = session;
    let token = read(local, TOKEN_KEY);
    if (!token || !TOKEN_PATTERN.test(token)) {
      token = newToken();
      write(local, TOKEN_KEY, token);
    }
    this.token = token;
    this.nickname = Profile.cleanNickname(read(local, NICKNAME_KEY) ?? '');
  }

  static cleanNickname(text) {
    return String(text).replace(/\s+/g, ' ').trim().slice(0, NICKNAME_MAX);
  }

  setNickname(text) {
    this.nickname = Profile.cleanNickname(text);
    write(this.local, NICKNAME_KEY, this.nickname);
  }

  // A reload in the same tab goes straight back into the room it had joined.
  joinedRoom() { return read(this.session, JOINED_KEY); }
  rememberJoined(room) { write(this.session, JOINED_KEY, room); }
  forgetJoined() { try { this.session.removeItem(JOINED_KEY); } catch { /* nothing kept */ } }
}
