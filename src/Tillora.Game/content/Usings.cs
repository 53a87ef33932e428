// The content records are the vocabulary every room of the game reads (the farm, the features, the earning
// layer, the scenes), so every file of the game sees them, whether or not it names the import.
global using Tillora.Game.Content;
