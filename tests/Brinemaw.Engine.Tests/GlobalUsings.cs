global using System.Collections;
global using System.Numerics;
global using Brinemaw.Engine;
global using Brinemaw.Engine.Hosting;
global using Brinemaw.Engine.Input;
global using Brinemaw.Engine.Physics;
