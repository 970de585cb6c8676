namespace Trivium.Game;
