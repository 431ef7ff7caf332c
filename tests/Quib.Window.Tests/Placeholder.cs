namespace Quib.Window.Tests;
