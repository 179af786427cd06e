// What the phone itself can do for a player, where the browser allows it:
// fullscreen, landscape, a screen that stays on, and a buzz.

let wakeLock = null;
let wantAwake = false;

export function goFullscreen() {
  const root = document.documentElement;
  if (document.fullscreenElement || !root.requestFullscreen) return;
  root.requestFullscreen({ navigationUI: 'hide' })
    .then(() => screen.orientation?.lock?.('landscape'))
    .catch(() => { /* refused or unsupported: the page works without */ });
}

async function acquireWakeLock() {
  if (!wantAwake || wakeLock || document.visibilityState !== 'visible' || !navigator.wakeLock) return;
  try {
    wakeLock = await navigator.wakeLock.request('screen');
    wakeLock.addEventListener('release', () => { wakeLock = null; });
  } catch {
    wakeLock = null;
  }
}

// The browser drops the lock whenever the page is hidden; take it again on return.
export function keepAwake() {
  wantAwake = true;
  acquireWakeLock();
}

document.addEventListener('visibilitychange', acquireWakeLock);

export function buzz(pattern) {
  try { navigator.vibrate?.(pattern); } catch { /* no vibration motor */ }
}
