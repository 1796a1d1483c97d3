// Each test runs its servers on ports of their own, so tests run side by side.
