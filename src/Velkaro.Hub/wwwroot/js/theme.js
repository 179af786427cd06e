// The player's colour themes the page: bars, main buttons and the stick.

const HEX_COLOUR = /^#[0-9a-fA-F]{6}$/;
const NEUTRAL = '#d9432b';

function luminance(hex) {
  const channel = i => {
    const c = parseInt(hex.slice(i, i + 2), 16) / 255;
    return c <= 0.03928 ? c / 12.92 : ((c + 0.055) / 1.055) ** 2.4;
  };
  return 0.2126 * channel(1) + 0.7152 * channel(3) + 0.0722 * channel(5);
}

// Labels on the colour are large and bold: white while it keeps a 3:1 contrast, else near-black.
export function textOn(hex) {
  const contrastWithWhite = 1.05 / (luminance(hex) + 0.05);
  return contrastWithWhite >= 3 ? '#ffffff' : '#0c0d12';
}

export function applyColour(colour) {
  const hex = HEX_COLOUR.test(colour ?? '') ? colour : NEUTRAL;
  const style = document.documentElement.style;
  style.setProperty('--player', hex);
  style.setProperty('--on-player', textOn(hex));
  document.querySelector('meta[name="theme-color"]')?.setAttribute('content', hex);
  return hex;
}
