namespace Trivium.Engine;
