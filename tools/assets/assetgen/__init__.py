"""The asset generator's modules, one per kind of asset; make_assets.py runs them."""
