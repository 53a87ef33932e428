// The content records are the vocabulary every room of the game reads (the farm, the features, the earning
// layer, the scenes): each file sees them without importing them, as it sees System.
global using Tillora.Game.Content;
