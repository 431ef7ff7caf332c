namespace Quib.Engine.Tests;
