// Exactly one screen is shown at a time; overlays sit above it.

// A tap meant for the screen that just went away must not land on the new one.
const TAP_GUARD_MS = 300;

export class Screens {
  constructor(root) {
    this.root = root;
    this.screens = new Map();
    this.byView = new Map();
    for (const section of root.querySelectorAll('section.screen')) {
      this.screens.set(section.dataset.screen, section);
      for (const view of (section.dataset.views ?? '').split(' ').filter(Boolean)) this.byView.set(view, section.dataset.screen);
    }
    this.current = null;
    this.guardTimer = 0;
  }

  screenForView(view) { return this.byView.get(view) ?? null; }

  show(name, { view = '', guard = false } = {}) {
    const next = this.screens.get(name);
    if (!next) throw new Error(`no screen "${name}"`);
    document.body.dataset.view = view;
    if (this.current === name) return;
    for (const [key, section] of this.screens) section.hidden = key !== name;
    this.current = name;
    document.body.dataset.screen = name;
    clearTimeout(this.guardTimer);
    next.classList.toggle('is-guarded', guard);
    if (guard) this.guardTimer = setTimeout(() => next.classList.remove('is-guarded'), TAP_GUARD_MS);
  }

  overlay(name, shown) {
    const section = this.root.querySelector(`[data-overlay="${name}"]`);
    section.hidden = !shown;
    document.body.classList.toggle(`with-${name}`, shown);
  }
}
