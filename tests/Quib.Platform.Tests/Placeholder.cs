namespace Quib.Platform.Tests;
