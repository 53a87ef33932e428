// The game's content records are read by tests of every room, as the game's own files read them.
global using Tillora.Game.Content;
