namespace Quib.Game.Tests;
