// The action side of the play screen, built from the character's button labels
// in the screen state. The convention is described in docs/controller.md:
// the label "TURN" asks for the turn pair, the other labels in order are the
// main action ("Attack") and the second action ("MoveForward").

import { HoldButton } from './hold.js';

const DEFAULT_LABEL = 'ACTION';
const ACTION_WORDS = [
  { key: 'Attack', press: 'true', release: 'false', slot: 'main' },
  { key: 'MoveForward', press: 'move_forward', release: 'move_stop', slot: 'second' },
];

function isTurn(label) { return label.trim().toUpperCase() === 'TURN'; }

// "buttons"/"buttonsDesc" entries are JSON arrays carried in a string.
export function readLabels(text) {
  if (typeof text !== 'string') return [];
  try {
    const list = JSON.parse(text);
    if (Array.isArray(list)) return list.map(item => (typeof item === 'string' ? item : String(item ?? '')));
  } catch { /* falls through */ }
  console.warn('button list is not a JSON array in a string, ignored:', text);
  return [];
}

// Which controls a character gets: a pure function, so the layout rule lives in one place.
export function planControls(labels, descriptions) {
  const plan = { actions: [], turn: null };
  labels.forEach((label, index) => {
    const description = descriptions[index] ?? '';
    if (isTurn(label)) {
      if (!plan.turn) plan.turn = { description };
    } else if (plan.actions.length < ACTION_WORDS.length) {
      plan.actions.push({ ...ACTION_WORDS[plan.actions.length], label, description });
    } else {
      console.warn('no control for button label, ignored:', label);
    }
  });
  if (plan.actions.length === 0) plan.actions.push({ ...ACTION_WORDS[0], label: DEFAULT_LABEL, description: '' });
  return plan;
}

function element(tag, className, text) {
  const node = document.createElement(tag);
  node.className = className;
  if (text !== undefined) node.textContent = text;
  return node;
}

function slot(name, control, description) {
  const box = element('div', `action-slot slot-${name}`);
  box.append(control);
  if (description) box.append(element('span', 'action-desc', description));
  return box;
}

// The two turn buttons share one steady turn: lifting one while the other is
// still held turns the other way instead of stopping.
class TurnPair {
  constructor(send) {
    this.send = send;
    this.held = [];
  }
  press(word) {
    this.held = this.held.filter(w => w !== word).concat(word);
    this.send({ Rotate: word });
  }
  release(word) {
    const wasTurning = this.held.at(-1) === word;
    this.held = this.held.filter(w => w !== word);
    if (wasTurning) this.send({ Rotate: this.held.at(-1) ?? 'stop' });
  }
  stop() {
    if (this.held.length === 0) return;
    this.held = [];
    this.send({ Rotate: 'stop' });
  }
}

export class ActionPanel {
  constructor(container, send) {
    this.container = container;
    this.send = send;
    this.controls = [];
    this.turnButtons = [];
    this.pair = null;
    this.key = null;
  }

  show(labels, descriptions) {
    const key = JSON.stringify([labels, descriptions]);
    if (key === this.key) return;
    this.releaseAll();
    this.key = key;
    this.controls = [];
    this.turnButtons = [];
    this.pair = null;
    this.container.replaceChildren();

    const plan = planControls(labels, descriptions);
    for (const action of plan.actions) {
      const button = element('button', `btn btn-action action-${action.slot}`, action.label);
      button.type = 'button';
      button.dataset.control = action.key;
      this.controls.push(new HoldButton(button,
        () => this.send({ [action.key]: action.press }),
        () => this.send({ [action.key]: action.release })));
      this.container.append(slot(action.slot, button, action.description));
    }
    if (plan.turn) {
      const pair = this.pair = new TurnPair(this.send);
      const row = element('div', 'turn-pair');
      for (const [word, arrow] of [['left', '⟲'], ['right', '⟳']]) {
        const button = element('button', `btn btn-action btn-turn turn-${word}`, arrow);
        button.type = 'button';
        button.dataset.control = `Rotate-${word}`;
        button.setAttribute('aria-label', `turn ${word}`);
        this.turnButtons.push(new HoldButton(button, () => pair.press(word), () => pair.release(word)));
        row.append(button);
      }
      this.container.append(slot('turn', row, plan.turn.description));
    }
    this.container.dataset.layout = plan.actions.map(a => a.slot).concat(plan.turn ? ['turn'] : []).join(' ');
  }

  // Every held control lets go in the game too, the turn pair with one "stop".
  releaseAll() {
    for (const control of this.controls) control.release();
    for (const button of this.turnButtons) button.reset();
    this.pair?.stop();
  }

  resetAll() {
    for (const control of this.controls.concat(this.turnButtons)) control.reset();
    if (this.pair) this.pair.held = [];
  }
}
