Slingline.Bench.PhysicsBench.Run();
