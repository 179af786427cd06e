/*
 * Starts the controller for the trimmed, upper-cased room in the query string.
 */
import { Profile } from './profile.js';
import { Controller } from './controller.js';

const room = new URLSearchParams(location.search).get('room')?.trim().toUpperCase() ?? '';
const controller = new Controller(new Profile(), room);
controller.start();
