// The thumb stick. Its position is the thumb's offset from the stick's centre,
// x to the right and y downwards, as a vector at most 1 long. The stick jumps to
// where the thumb lands unless the thumb lands on it.

const SEND_INTERVAL_MS = 1000 / 30;

// Three decimals are plenty; cutting towards zero never makes the vector longer than 1.
function cut(value) {
  const cutValue = Math.trunc(value * 1000) / 1000;
  return cutValue === 0 ? 0 : cutValue;
}

export class Joystick {
  constructor(zone, base, knob, send) {
    this.zone = zone;
    this.base = base;
    this.knob = knob;
    this.send = send;
    this.pointerId = null;
    this.centre = { x: 0, y: 0 };
    this.radius = 1;
    this.latest = null;
    this.lastSent = null;
    this.lastSentAt = -Infinity;
    this.timer = 0;

    zone.addEventListener('pointerdown', e => this.down(e));
    zone.addEventListener('pointermove', e => this.move(e));
    zone.addEventListener('pointerup', e => this.up(e));
    zone.addEventListener('pointercancel', e => this.up(e));
    zone.addEventListener('lostpointercapture', e => this.up(e));
  }

  get active() { return this.pointerId !== null; }

  down(event) {
    if (this.active || (event.pointerType === 'mouse' && event.button !== 0)) return;
    event.preventDefault();
    this.pointerId = event.pointerId;
    try { this.zone.setPointerCapture(event.pointerId); } catch { /* synthetic pointer */ }

    const zoneBox = this.zone.getBoundingClientRect();
    const baseBox = this.base.getBoundingClientRect();
    this.radius = baseBox.width / 2;
    const home = { x: baseBox.left + this.radius, y: baseBox.top + this.radius };
    const onStick = Math.hypot(event.clientX - home.x, event.clientY - home.y) <= this.radius;
    this.centre = onStick ? home : this.insideZone(zoneBox, event.clientX, event.clientY);
    this.base.style.transform = `translate(${this.centre.x - home.x}px, ${this.centre.y - home.y}px)`;
    this.zone.classList.add('is-down');

    this.send({ Joystick: { touch: true } });
    this.track(event);
  }

  move(event) {
    if (event.pointerId !== this.pointerId) return;
    event.preventDefault();
    this.track(event);
  }

  up(event) {
    if (event.pointerId !== this.pointerId) return;
    this.release();
  }

  // Lifts the thumb in the game too: the page left the play screen or lost focus.
  release() {
    if (!this.active) return;
    const id = this.pointerId;
    this.reset();
    try { this.zone.releasePointerCapture(id); } catch { /* already gone */ }
    this.send({ Joystick: { touch: false } });
  }

  // Forgets the thumb without telling the game (the socket is gone anyway).
  reset() {
    clearTimeout(this.timer);
    this.timer = 0;
    this.pointerId = null;
    this.latest = null;
    this.lastSent = null;
    this.base.style.transform = '';
    this.knob.style.transform = '';
    this.zone.classList.remove('is-down');
  }

  // Keeps the whole stick inside its zone so the knob can travel every way.
  insideZone(box, x, y) {
    const r = this.radius;
    return {
      x: Math.min(Math.max(x, box.left + r), box.right - r),
      y: Math.min(Math.max(y, box.top + r), box.bottom - r),
    };
  }

  track(event) {
    let dx = (event.clientX - this.centre.x) / this.radius;
    let dy = (event.clientY - this.centre.y) / this.radius;
    const length = Math.hypot(dx, dy);
    if (length > 1) { dx /= length; dy /= length; }
    this.knob.style.transform = `translate(${dx * this.radius}px, ${dy * this.radius}px)`;
    this.latest = { x: cut(dx), y: cut(dy) };
    this.flush();
  }

  // At most 30 positions a second; the newest one waits for its turn.
  flush() {
    if (!this.active || !this.latest) return;
    const same = this.lastSent && this.lastSent.x === this.latest.x && this.lastSent.y === this.latest.y;
    if (same) return;
    const wait = this.lastSentAt + SEND_INTERVAL_MS - performance.now();
    if (wait > 0) {
      if (!this.timer) this.timer = setTimeout(() => { this.timer = 0; this.flush(); }, wait);
      return;
    }
    this.lastSent = this.latest;
    this.lastSentAt = performance.now();
    this.send({ Joystick: { position: { x: this.latest.x, y: this.latest.y } } });
  }
}
