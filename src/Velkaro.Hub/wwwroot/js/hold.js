// A control that is held: it tells the game when a finger lands on it and when
// that finger lifts. Each one follows its own finger, so several work at once.

export class HoldButton {
  constructor(element, onPress, onRelease) {
    this.element = element;
    this.onPress = onPress;
    this.onRelease = onRelease;
    this.pointerId = null;
    element.addEventListener('pointerdown', e => this.down(e));
    element.addEventListener('pointerup', e => this.up(e));
    element.addEventListener('pointercancel', e => this.up(e));
    element.addEventListener('lostpointercapture', e => this.up(e));
  }

  get held() { return this.pointerId !== null; }

  down(event) {
    if (this.held || (event.pointerType === 'mouse' && event.button !== 0)) return;
    event.preventDefault();
    this.pointerId = event.pointerId;
    // Sliding off the button does not release it: only lifting the finger does.
    try { this.element.setPointerCapture(event.pointerId); } catch { /* synthetic pointer */ }
    this.element.classList.add('is-down');
    this.onPress();
  }

  up(event) {
    if (event.pointerId !== this.pointerId) return;
    this.release();
  }

  release() {
    if (!this.held) return;
    const id = this.pointerId;
    this.reset();
    try { this.element.releasePointerCapture(id); } catch { /* already gone */ }
    this.onRelease();
  }

  reset() {
    this.pointerId = null;
    this.element.classList.remove('is-down');
  }
}
