// The core utilities (contact routing, limits, utility maths) live in the Game namespace.
global using Game;
