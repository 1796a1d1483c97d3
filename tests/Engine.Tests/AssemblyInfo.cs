// Each test makes its own engine world, so tests run side by side.
